using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Menu;

/// <summary>A pulse: the scale grows by <see cref="scaleSize"/> and returns, for ever, on the physics step.</summary>
public class SizeChangeAnimationScript : Behaviour
{
    public Vector3 scaleSize = new(0.5f, 0.5f, 0.5f);
    public float scaleSpeed = 0.1f;
    public bool back;
    public Vector3 startScale;

    private const float TurnDistance = 0.005f;

    protected override void Start() => startScale = Transform.LocalScale;

    protected override void FixedUpdate() => back = Pulse.step(Transform, startScale, scaleSize, scaleSpeed, back, TurnDistance);
}
