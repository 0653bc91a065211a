using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// Turns a truck table row into the numbers its parts take: motor and brake scales, gear ratios,
/// drag, springs and dampers. The driving model's torque and brake formulas are fixed, so these are
/// worked back from the pulls, powers and grip the row asks for.
/// </summary>
public static class TruckTuning
{
    public const float Gravity = 9.81f;

    /// <summary>Rolling resistance of the wheels as a share of the weight (the wheel colliders' default).</summary>
    public const float RollingResistance = 0.015f;

    /// <summary>Spring compression at rest as a share of the row's travel (the room left to drop).</summary>
    public const float RestCompression = 0.45f;

    /// <summary>Damping as a share of the critical damping of one wheel's load.</summary>
    public const float DampingRatio = 0.5f;

    /// <summary>
    /// Tyres keep their grip on slopes up to this many degrees (a 15 % grade is 8.5°), lose it
    /// evenly up to <see cref="LostGripSlope"/> and keep only <see cref="SteepGrip"/> of it beyond:
    /// speed carries a truck some way up a cliff, but it slides back down.
    /// </summary>
    public const float FullGripSlope = 25f;

    public const float LostGripSlope = 45f;

    public const float SteepGrip = 0.1f;


    /// <summary>Share of the top speed at which the top gear's pull and the drag balance.</summary>
    public const float TopSpeedShare = 0.97f;

    /// <summary>The driving model scales brake torque by this.</summary>
    private const float BrakeScale = 0.0001f;

    /// <summary>Mass the engine is sized for: the truck and half its trailer.</summary>
    public static float drivenMass(TruckSpec s) => s.Mass + 0.5f * TrailerTemplates.mass(s.Trailer);

    public static float topSpeed(TruckSpec s) => s.MaxSpeed / TruckController.MphPerMetrePerSecond;

    /// <summary>Seconds the front wheels take to reach the angle the keys ask for, at any speed.</summary>
    public const float SteerTime = 0.15f;

    /// <summary>Most sideways acceleration a full press asks for, in g: well inside the tyres' grip.</summary>
    public const float MaxSteerGrip = 0.45f;

    /// <summary>
    /// Share of the rig's rollover limit (half the track over the height of the centre of mass, the
    /// trailer's too) a full press may ask for: the springs lean the body and the load sits high.
    /// </summary>
    public const float RolloverShare = 0.5f;

    /// <summary>
    /// Most a full press asks of a tractor on a farm trailer, in g: the trailer's twin axles far behind a
    /// hitch that carries almost none of its weight push the tractor's tail round in a hard turn.
    /// </summary>
    public const float FarmTrailerSteerGrip = 0.3f;

    /// <summary>Share of a gear's full pull the engine brakes with off the gas.</summary>
    public const float EngineBraking = 0.11f;

    /// <summary>
    /// Sideways acceleration in g at which the rig would tip standing stiff: half the track over the
    /// height of the centre of mass, the trailer's too.
    /// </summary>
    public static float rolloverLimit(TruckSpec s)
    {
        var rollover = s.Track / (2f * s.ComHeight);
        if (s.Trailer != TrailerKind.None) rollover = MathF.Min(rollover, TrailerTemplates.rolloverLimit(s.Trailer));
        return rollover;
    }

    /// <summary>Sideways acceleration a full press asks for at speed, m/s².</summary>
    public static float steerGrip(TruckSpec s)
    {
        var grip = MathF.Min(MaxSteerGrip, RolloverShare * rolloverLimit(s));
        if (s.Trailer == TrailerKind.Farm) grip = MathF.Min(grip, FarmTrailerSteerGrip);
        if (s.SteerGrip is { } asked) grip = asked;
        return grip * Gravity;
    }

    /// <summary>
    /// Distance from the middle of the steered axles to the middle of the rear ones (an extra rear
    /// axle counted by the weight it carries).
    /// </summary>
    public static float wheelbase(TruckSpec s)
    {
        var front = 0f;
        for (var i = 0; i < s.SteeredAxles; i++) front += s.Axles[i];
        var driven = 0f;
        for (var i = s.SteeredAxles; i < s.Axles.Length; i++) driven += s.Axles[i];
        var rear = driven / s.DrivenAxles;
        if (s.TagAxle is { } tag) rear = (1f - s.TagAxleShare) * rear + s.TagAxleShare * tag;
        return rear - front / s.SteeredAxles;
    }

    /// <summary>Share of its top speed at which a head-on hit wrecks a truck.</summary>
    public const float WreckShare = 0.55f;

    /// <summary>
    /// Impact damage scale: the damage turns a hit's speed into an impact of speed × scale × 0.02, and
    /// an impact longer than √<see cref="GameSettings.fullyDamageMinForce"/> wrecks the truck. Scaled to
    /// the truck's own top speed, so a slow tractor flat out into a wall is wrecked as surely as a fast
    /// road truck, and a knock at a third of the top speed wrecks none.
    /// </summary>
    public static float damageMultiplier(TruckSpec s) =>
        MathF.Sqrt(GameSettings.fullyDamageMinForce) / (0.02f * WreckShare * topSpeed(s));

    /// <summary>Torque per driven wheel that gives the reverse pull (the model's reverse uses it as is).</summary>
    public static float motorPower(TruckSpec s) =>
        s.ReversePull * drivenMass(s) * Gravity * s.RearWheelRadius / (2 * s.DrivenAxles);

    /// <summary>
    /// Gear ratios for constant power: each gear pulls power ÷ the middle speed of its band, the low
    /// gears no harder than the row's pull, and never harder than the driven tyres grip without a
    /// trailer (a spinning tyre pulls less). Ratios are multiples of the reverse pull.
    /// </summary>
    public static float[] gearRatio(TruckSpec s)
    {
        var m = drivenMass(s);
        var reverse = s.ReversePull * m * Gravity;
        var power = s.PowerPerKg * m;
        var pull = MathF.Min(s.Pull * m * Gravity, GripShare * drivenWheelLoad(s, false) * 2 * s.DrivenAxles);
        var ratios = new float[s.Gears];
        for (var g = 0; g < s.Gears; g++)
        {
            var middle = (g + 0.5f) / s.Gears * topSpeed(s);
            ratios[g] = MathF.Min(pull, power / middle) / reverse;
        }
        return ratios;
    }

    /// <summary>Share of the driven tyres' grip the lowest gear may use.</summary>
    public const float GripShare = 0.95f;

    /// <summary>
    /// Linear drag per second of the truck's body. The top gear runs out of pull just under the top
    /// speed; the drag is all on the truck (a trailer adds weight, not wind), so it is scaled up from
    /// the driven mass to the truck's own.
    /// </summary>
    public static float drag(TruckSpec s)
    {
        var m = drivenMass(s);
        var ratios = gearRatio(s);
        var topPull = ratios[^1] * s.ReversePull * Gravity;
        var v = TopSpeedShare * topSpeed(s);
        return MathF.Max(0f, (topPull - RollingResistance * Gravity) / v) * m / s.Mass;
    }

    /// <summary>Weight on each steered wheel at rest, newtons.</summary>
    public static float frontWheelLoad(TruckSpec s) => s.FrontShare * s.Mass * Gravity / (2 * s.SteeredAxles);

    /// <summary>Weight on the rear axles at rest, newtons, with the trailer's hitch load when towing.</summary>
    public static float rearLoad(TruckSpec s, bool towing) =>
        (1f - s.FrontShare) * s.Mass * Gravity + (towing ? TrailerTemplates.hitchLoad(s.Trailer) : 0f);

    /// <summary>Weight on each driven wheel at rest, newtons.</summary>
    public static float drivenWheelLoad(TruckSpec s, bool towing) =>
        rearLoad(s, towing) * (s.TagAxle != null ? 1f - s.TagAxleShare : 1f) / (2 * s.DrivenAxles);

    /// <summary>Weight on each wheel of the extra rear axle at rest, newtons.</summary>
    public static float tagWheelLoad(TruckSpec s, bool towing) => rearLoad(s, towing) * s.TagAxleShare / 2;

    /// <summary>Brake scale at which a full brake uses <see cref="TruckSpec.BrakeGrip"/> of the front grip.</summary>
    public static float brakePower(TruckSpec s) => s.BrakeGrip * frontWheelLoad(s) * s.FrontWheelRadius / BrakeScale;

    /// <summary>
    /// A wheel's suspension: at rest it can still drop <paramref name="Droop"/> and rise
    /// <paramref name="Bump"/>. The rise is long enough that the fully compressed wheel's ray still
    /// starts inside the body: a truck that lands on its belly keeps its wheels on the ground.
    /// </summary>
    public readonly record struct Suspension(float Droop, float Bump)
    {
        public float Distance => Droop + Bump;

        /// <summary>Compression at rest.</summary>
        public float Rest => Droop;

        /// <summary>Height of the attachment point so that the wheel centre rests at its radius.</summary>
        public float AttachHeight(float radius) => radius + Bump;
    }

    /// <summary>
    /// The suspension of a wheel of <paramref name="radius"/> under a body whose lowest collider is at
    /// <paramref name="lowestCollider"/>: <see cref="RestCompression"/> of the travel to drop, the rest
    /// to rise, and more rise if the body sits high above the wheel.
    /// </summary>
    public static Suspension suspension(float travel, float radius, float lowestCollider) =>
        new(RestCompression * travel, MathF.Max((1f - RestCompression) * travel, lowestCollider - radius + 0.1f));

    /// <summary>Spring rate that holds <paramref name="load"/> at the rest compression.</summary>
    public static float spring(float load, float restCompression) => load / restCompression;

    public static float damper(float load, float restCompression) =>
        2f * DampingRatio * MathF.Sqrt(spring(load, restCompression) * load / Gravity);

    /// <summary>Where the centre of mass sits along z for the row's weight split (on the truck alone).</summary>
    public static float comZ(TruckSpec s)
    {
        var front = 0f;
        for (var i = 0; i < s.SteeredAxles; i++) front += s.Axles[i];
        front /= s.SteeredAxles;
        var driven = 0f;
        for (var i = s.SteeredAxles; i < s.Axles.Length; i++) driven += s.Axles[i];
        driven /= s.DrivenAxles;
        var rear = s.TagAxle is { } tag ? (1f - s.TagAxleShare) * driven + s.TagAxleShare * tag : driven;
        return front + (1f - s.FrontShare) * (rear - front);
    }
}
