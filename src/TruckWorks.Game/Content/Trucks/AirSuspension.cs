using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// Levelling air suspension of a tractor's rear axles. At start the springs are set for the load
/// they carry on this level (with or without the trailer's hitch load); then, slowly, each spring
/// stiffens or softens until its wheel sits at the rest compression again (after a hitch breaks,
/// for one). A truck that sits nose down or nose up pushes itself along on its tilted springs.
/// </summary>
public sealed class AirSuspension : Behaviour
{
    /// <summary>The wheels whose springs level.</summary>
    public WheelCollider[] wheels = [];

    /// <summary>Load of each wheel at rest without a trailer, and with one, newtons.</summary>
    public float[] soloLoads = [];
    public float[] towingLoads = [];

    /// <summary>Compression each wheel settles at.</summary>
    public float restCompression = 0.1f;

    /// <summary>Share of the remaining height error made up per second.</summary>
    public float rate = 1.5f;

    /// <summary>Springs stay between these multiples of the rate set at start.</summary>
    public float minFactor = 0.5f;
    public float maxFactor = 2f;

    private float[] _startSprings = [];

    protected override void Start()
    {
        var towing = GameManager.instance.getCurrentLevel()?.hasTrailer ?? false;
        var loads = towing ? towingLoads : soloLoads;
        _startSprings = new float[wheels.Length];
        for (var i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (i < loads.Length)
            {
                w.Spring = TruckTuning.spring(loads[i], restCompression);
                w.Damper = TruckTuning.damper(loads[i], restCompression);
            }
            _startSprings[i] = w.Spring;
        }
    }

    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null || rb.IsSleeping()) return;
        var dt = Time.DeltaTime;
        for (var i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded || w.SuspensionDistance <= 0f) continue;
            var error = (w.Compression - restCompression) / w.SuspensionDistance;
            var spring = w.Spring * (1f + rate * error * dt);
            w.Spring = Math.Clamp(spring, minFactor * _startSprings[i], maxFactor * _startSprings[i]);
        }
    }
}
