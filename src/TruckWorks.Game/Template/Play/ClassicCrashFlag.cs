using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Template.Play;

/// <summary>
/// The classic drive has no crash: a hard hit only dents the truck. The crash flag the dents raise
/// is cleared here, so the game's next level does not start as a crash.
/// </summary>
public class ClassicCrashFlag : Behaviour
{
    public const string Key = "FullyDamaged";

    protected override void LateUpdate()
    {
        if (Registry.getInt(Key) != 0) Registry.setInt(Key, 0);
    }
}
