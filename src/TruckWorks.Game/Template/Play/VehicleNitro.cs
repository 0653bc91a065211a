/*
 * Pushes the body along its own negative Z axis while its speed is under the limit; the mode
 * decides which of the two update methods acts.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Template.Play;

/// <summary>A keyboard boost forward, up to <see cref="maxVelocity"/> metres per second.</summary>
public class VehicleNitro : Behaviour
{
    public enum Mode
    {
        Acceleration = 0,
        Impulse = 1,
    }

    public Mode mode;
    public float value = 10f;
    public float maxVelocity = 50f;
    public Key key = Key.N;
    public Rigidbody? m_rigidbody;

    private static readonly Vector3 forward = -Vector3.UnitZ;

    protected override void OnEnable() => m_rigidbody = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (mode != Mode.Impulse || m_rigidbody == null) return;
        // A key press lasts one frame, so it is polled here, not in the fixed step. The limit is
        // checked only before the push: at 49 forward, a value of 10 gives 59.
        if (InputState.GetKeyDown(key) && m_rigidbody.Velocity.Length() < maxVelocity)
            m_rigidbody.AddRelativeForce(forward * value, ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (mode != Mode.Acceleration || m_rigidbody == null) return;
        // Holding the key adds speed gradually, independent of mass.
        if (InputState.GetKey(key) && m_rigidbody.Velocity.Length() < maxVelocity)
            m_rigidbody.AddRelativeForce(forward * value, ForceMode.Acceleration);
    }
}
