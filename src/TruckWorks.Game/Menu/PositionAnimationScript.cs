/*
 * Passes the scale to Pulse.step each frame while the truck is near, and keeps the returned
 * direction for the next step.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Menu;

/// <summary>A pulse that runs only while the truck is within 100 units of the object.</summary>
public class PositionAnimationScript : Behaviour
{
    public Vector3 scaleSize = new(0.5f, 0.5f, 0.5f);
    public float scaleSpeed = 0.1f;
    public bool back;
    public Vector3 thisTransformPosition;
    public Vector3 startScale;

    /// <summary>
    /// Easing only nears its goal, so an X gap under this counts as arrival.
    /// </summary>
    private const float TurnDistance = 0.05f;
    private const float Reach = 100f;

    protected override void Start()
    {
        startScale = Transform.LocalScale;
        thisTransformPosition = Transform.Position;
    }

    protected override void Update()
    {
        // Out of reach, the scale freezes mid-pulse and later resumes from there.
        if (Vector3.Distance(Registry.vehicleCurrentPosition, thisTransformPosition) > Reach) return;
        back = Pulse.step(Transform, startScale, scaleSize, scaleSpeed, back, TurnDistance);
    }
}
