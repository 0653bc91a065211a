using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;

namespace TruckWorks.Game.Services.Diagnostics;

/// <summary>F4 shows or hides the log overlay of the <see cref="Debuger"/> on the same object.</summary>
public class DebugerKey : Behaviour
{
    protected override void Update()
    {
        if (!InputState.GetKeyDown(Key.F4)) return;
        var d = SceneObject.GetComponent<Debuger>();
        if (d != null) d.guiMode = !d.guiMode;
    }
}
