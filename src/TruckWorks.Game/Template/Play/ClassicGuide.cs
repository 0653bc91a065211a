using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Template.Play;

/// <summary>The guidance arrow of a classic drive: turns to point at the finish that is switched on.</summary>
public class ClassicGuide : Behaviour
{
    private FinishTrigger? finish;

    protected override void LateUpdate()
    {
        if (finish == null || !finish.IsActiveAndEnabled) finish = SceneObject.FindObjectOfType<FinishTrigger>();
        if (finish == null) return;
        var to = finish.Transform.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-4f) Transform.Rotation = Transform.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
    }
}
