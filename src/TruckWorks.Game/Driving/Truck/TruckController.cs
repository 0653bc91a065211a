using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Particles;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Driving.Truck;

/// <summary>
/// The driving model of one truck: turns steer, throttle and brake into wheel torques and
/// steering each physics step, shifts an automatic gearbox, works out the shown speed and the
/// engine revs, keeps the visual wheels on the physics wheels, switches exhaust smoke and road
/// dust, and looks after the cargo on its own bed.
/// </summary>
public partial class TruckController : Behaviour
{
    public float health = 100f;
    public bool canControl;
    public WheelCollider[] Wheel_Colliders = [];
    public WheelCollider? extra_Rear_Left_WC;
    public WheelCollider? extra_Rear_Right_WC;
    public Transform[] Wheel_Transforms = [];
    public SceneObject? extra_Rear_Left_T;
    public SceneObject? extra_Rear_Right_T;
    public int forwardWheelCount = 2;
    public float cameraHeight;
    public float cameraHeightTrailer;
    public float cameraDistance;
    public float cameraDistanceTrailer;
    public float MaxSpeed = 140f;

    /// <summary>How often <see cref="refreshTruck"/> has put the truck back on its wheels (the arena announces it).</summary>
    public int resets;
    public int numberOfGears = 20;
    public float GearShiftDelay = 0.3f;
    public int currentGear;
    public float GearFactor;
    public Rigidbody? rigid;
    public float Revs;
    public Light[] backLights = [];
    public SceneObject? frontLight;
    public Material? backLightMaterial;
    public Transform? SteeringWheelTransform;
    public float CurrentSpeed;

    /// <summary>The speed as drawn this frame (between the last two steps), for the speedometer; rules use <see cref="CurrentSpeed"/>.</summary>
    public float DrawnSpeed => rigid == null ? CurrentSpeed : rigid.InterpolatedVelocity.Length() * MphPerMetrePerSecond;
    public AudioSource? reverseAlram;
    public TruckAudio? audioTruck;
    public float motorPower = 1000f;
    public float brakePower = 400f;
    public float maxSteer = 25f;
    public float minSteer = 7f;
    public float steerInput;
    public float motorInput;
    public float brakeInput;
    public Transform? centerOfMass;
    public ParticleSystem? smoke;
    public ParticleSystem? smokeExtra;
    public ParticleSystem? roadParticle;
    public ParticleSystem? trailerRoadParticle;
    public float smokeSpeedLimit = 30f;
    public float[] gearRatio = [1f];
    public ParticleEmission? emSmoke;
    public ParticleEmission? emSmokeExtra;
    public ParticleEmission? emRoad;
    public bool reversing;
    public Vector3 velocity;
    public Vector3 localVel;
    public bool isGrounded;
    public Transform[] itemsList = [];
    public string tagName = Tags.Item;
    public int itemsCount;
    public int itemsCurrentCount;
    public WheelHit wHit;
    public string currentGroundLayer = "";

    /// <summary>Metres per second to miles per hour.</summary>
    public const float MphPerMetrePerSecond = 2.2369363f;

    /// <summary>
    /// Sideways acceleration (m/s²) a full press asks for at speed: the lock is cut to the angle
    /// that turns a rig of <see cref="wheelbase"/> this hard, so that a full press at speed turns as
    /// hard as the tyres and the rig's rollover limit allow and no harder. 0 keeps the whole lock.
    /// </summary>
    public float steerGrip;

    /// <summary>Sideways acceleration in g at which the rig (its trailer too) would tip standing stiff; 0 unknown.</summary>
    public float rolloverLimit;

    /// <summary>Distance from the steered axles to the driven ones, metres (for <see cref="steerGrip"/>).</summary>
    public float wheelbase;

    /// <summary>
    /// Seconds the front wheels take from straight to the lock of the moment, at any speed; back
    /// towards straight they go twice as fast. 0 sets the angle at once.
    /// </summary>
    public float steerTime;

    /// <summary>
    /// Engine braking off the gas in a forward gear: the driven wheels are braked with this share
    /// of the gear's full pull (more in the low gears), fading out below <see cref="EngineBrakeFade"/>
    /// so that it slows a rolling truck but never holds one on a slope. 0 lets the truck roll freely.
    /// </summary>
    public float engineBraking;

    /// <summary>Speed (m/s) below which engine braking fades out towards standstill.</summary>
    public const float EngineBrakeFade = 1f;

    private float steerAngle;

    /// <summary>Triggers on this layer (the built-in "Water") end the run.</summary>
    public const int FatalLayer = 4;


    private const string NightScene = "night city";
    private const float DaylightHeadlightReach = 16f;

    protected override void Start()
    {
        audioTruck = GetComponent<TruckAudio>();
        rigid = GetComponent<Rigidbody>();
        if (rigid != null && centerOfMass != null) rigid.CenterOfMass = centerOfMass.LocalPosition;

        // The gearbox's first check is at once; the fixed steps carry it on.
        gearboxStep();

        foreach (var light in backLights)
            if (light != null) light.Intensity = 0f;
        backLightMaterial?.SetFloat(Material.IntensityProperty, 0f);

        emSmoke = smoke?.Emission;
        emSmokeExtra = smokeExtra?.Emission;
        if (emSmoke != null) emSmoke.Enabled = false;
        if (emSmokeExtra != null) emSmokeExtra.Enabled = false;

        var level = GameManager.instance.getCurrentLevel();
        var hasTrailer = level?.hasTrailer ?? false;
        towing = hasTrailer && GetComponentInChildren<TrailerController>(includeInactive: true) != null;
        roadParticle?.SceneObject.SetActive(!hasTrailer);
        // A truck without a trailer of its own keeps its dust on the trailer levels of other worlds.
        emRoad = (hasTrailer ? trailerRoadParticle ?? roadParticle : roadParticle)?.Emission;

        itemsCount = itemsCurrentCount = CargoHold.activateGroup(itemsList, level?.itemIndex ?? -1, SceneObject.Name);

        if (frontLight != null)
        {
            frontLight.SetActive(true);
            var projector = frontLight.GetComponentInChildren<SpotProjector>(includeInactive: true);
            if (projector != null) projector.Enabled = true;
            if (level?.scene != NightScene)
            {
                if (projector != null) projector.FarClipPlane = DaylightHeadlightReach;
                frontLight.SetActive(false);
            }
        }
    }

    protected override void Update()
    {
        if (SteeringWheelTransform != null && Wheel_Colliders.Length > 0)
        {
            // About the wheel's own z axis: positive steering (right) turns it clockwise for the driver.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Wheel_Colliders[0].SteerAngle * -6f * MathF.PI / 180f);
            SteeringWheelTransform.Rotation = Transform.Rotation * turn;
        }

        var n = Math.Min(Wheel_Transforms.Length, Wheel_Colliders.Length);
        for (var i = 0; i < n; i++) placeWheel(Wheel_Transforms[i], Wheel_Colliders[i]);
        if (extra_Rear_Left_T != null)
        {
            if (extra_Rear_Left_WC != null) placeWheel(extra_Rear_Left_T.Transform, extra_Rear_Left_WC);
            if (extra_Rear_Right_T != null && extra_Rear_Right_WC != null) placeWheel(extra_Rear_Right_T.Transform, extra_Rear_Right_WC);
        }

        smokeEffect();
    }

    private static void placeWheel(Transform visual, WheelCollider wheel)
    {
        wheel.GetWorldPose(out var position, out var rotation);
        visual.Position = position;
        visual.Rotation = rotation;
    }

    /// <summary>Exhaust smoke while pulling away slowly, road dust off the asphalt at speed.</summary>
    public void smokeEffect()
    {
        if (CurrentSpeed < smokeSpeedLimit)
        {
            var pulling = motorInput > 0f;
            setEmission(emSmoke, pulling);
            setEmission(emSmokeExtra, pulling);
            setEmission(emRoad, false);
        }
        else
        {
            setEmission(emSmoke, false);
            setEmission(emSmokeExtra, false);
            setEmission(emRoad, currentGroundLayer != "Asphalt");
        }
    }

    private static void setEmission(ParticleEmission? emission, bool on)
    {
        if (emission != null && emission.Enabled != on) emission.Enabled = on;
    }

    protected override void FixedUpdate()
    {
        // By the first step every Start has run: the trailer hangs in line and the load sits on the bed.
        if (!restPoses.Taken) restPoses.Take(Transform);
        // Measured once per step, so the gearbox and the scene driver's rules see the same speed on any frame rate.
        velocity = rigid?.Velocity ?? Vector3.Zero;
        CurrentSpeed = velocity.Length() * MphPerMetrePerSecond;
        localVel = DrivingFrame.localVelocity(Transform.Rotation, velocity);
        reversing = localVel.Z <= 0f;
        gearboxStep();
        engineStep();
        groundCheck();
    }

    private void engineStep()
    {
        var wheels = Wheel_Colliders;
        var ratio = gearRatio.Length > 0 ? gearRatio[Math.Min(currentGear, gearRatio.Length - 1)] : 1f;
        for (var i = forwardWheelCount; i < wheels.Length; i++)
        {
            wheels[i].MotorTorque = reversing
                ? motorPower * motorInput * (motorInput > 0f ? 10f : 1f)
                : motorInput * motorPower * ratio * (motorInput < 0f ? 5f : 1f);
        }

        if (brakeInput > 0f)
        {
            for (var i = 0; i < wheels.Length; i++)
            {
                wheels[i].MotorTorque = 0f;
                wheels[i].BrakeTorque = i < forwardWheelCount ? brakePower * brakeInput * 0.0001f : 0f;
            }
        }
        else
        {
            var engineBrake = engineBraking > 0f && motorInput == 0f && !reversing
                ? engineBraking * motorPower * ratio * MathF.Min(1f, localVel.Z / EngineBrakeFade)
                : 0f;
            for (var i = 0; i < wheels.Length; i++) wheels[i].BrakeTorque = i < forwardWheelCount ? 0f : engineBrake;
        }

        var dt = Time.DeltaTime;
        var v = rigid?.Velocity.Length() ?? 0f;
        var lockAngle = steerLock(v, dt);
        var steer = steerInput * lockAngle;
        if (steerTime > 0f) steer = steerAngle = towards(steerAngle, steer, lockAngle / steerTime * dt);
        if (yawHold > 0f || yawHoldTowing > 0f)
        {
            // Trimmed, never past the lock the keys have at this speed without the grip cut.
            var fullLock = MathF.Abs(fullSteerLock(v, dt));
            steer = Math.Clamp(steer + yawTrim(steer, lockAngle, v, dt), -fullLock, fullLock);
        }
        for (var i = 0; i < forwardWheelCount && i < wheels.Length; i++) wheels[i].SteerAngle = steer;

        var gears = (float)numberOfGears;
        var bandLow = currentGear / gears;
        var target = inverseLerp(bandLow, (currentGear + 1) / gears, MathF.Abs(CurrentSpeed / MaxSpeed));
        GearFactor = Math.Clamp(lerp(GearFactor, target, dt * 5f), 0f, 1f);
        Revs = ULerp(CurveFactor(bandLow), 1f, GearFactor);
    }

    /// <summary>
    /// The angle (degrees) a full press asks for at <paramref name="speed"/> m/s: the lock shrinking
    /// with speed, cut to what <see cref="steerGrip"/> allows.
    /// </summary>
    public float steerLock(float speed, float dt)
    {
        var lockAngle = fullSteerLock(speed, dt);
        if (steerGrip <= 0f || wheelbase <= 0f || speed < 1f) return lockAngle;
        var gripAngle = MathF.Atan(wheelbase * steerGrip / (speed * speed)) * 180f / MathF.PI;
        return MathF.Min(lockAngle, gripAngle);
    }

    private float fullSteerLock(float speed, float dt) => dt * (minSteer + (1f - speed / MaxSpeed) * (maxSteer - minSteer)) * 43f;

    /// <summary>
    /// Degrees added to the steering at speed so that the truck turns at the rate its front wheels'
    /// angle asks for (speed × tan angle ÷ wheelbase): without it a trailer pushing the tractor round,
    /// twin or extra rear axles scrubbing it wide, or the body rocking back after a turn make the same
    /// press turn harder, softer, late or on after the key is let go. A quick part on the difference
    /// and a slow part that learns a steady one; together at most the angle asked for again (a tenth
    /// of the lock with the wheels straight), times <see cref="yawHold"/>.
    /// </summary>
    private float yawTrim(float steer, float lockAngle, float speed, float dt)
    {
        var hold = towing && !TrailerController.trailerBroken ? yawHoldTowing : yawHold;
        var share = hold * Math.Clamp((speed - YawHoldFrom) / (YawHoldFull - YawHoldFrom), 0f, 1f);
        if (share <= 0f || wheelbase <= 0f || reversing || !isGrounded || rigid == null || dt <= 0f)
        {
            yawTrimSlow = 0f;
            return 0f;
        }
        var wanted = speed * MathF.Tan(steer * MathF.PI / 180f) / wheelbase;
        // Positive steering turns right: clockwise from above, a negative turn about the body's up.
        var turning = -Vector3.Dot(rigid.AngularVelocity, Transform.Up);
        var error = MathF.Atan(wheelbase * (wanted - turning) / speed) * 180f / MathF.PI;
        var room = MathF.Max(MathF.Abs(steer), StraightTrimRoom * lockAngle);
        yawTrimSlow = Math.Clamp(yawTrimSlow + YawTrimSlowGain * error * dt, -room, room);
        return share * Math.Clamp(YawTrimGain * error + yawTrimSlow, -room, room);
    }

    private float yawTrimSlow;

    /// <summary>Strength of the yaw trim at speed (0 steers by the wheels' angle alone).</summary>
    public float yawHold;

    /// <summary>Strength of the yaw trim while the level's trailer hangs on the hitch.</summary>
    public float yawHoldTowing;

    private bool towing;

    // Degrees of trim per degree of yaw-rate difference, and per degree-second for the slow part.
    private const float YawTrimGain = 0.6f;
    private const float YawTrimSlowGain = 8f;

    /// <summary>Share of the lock the trim may use while the keys ask for straight ahead.</summary>
    private const float StraightTrimRoom = 0.1f;

    /// <summary>The yaw trim comes in between these speeds (m/s): below them the wheels steer by their angle alone.</summary>
    private const float YawHoldFrom = 6f;
    private const float YawHoldFull = 10f;

    private static float towards(float current, float target, float step)
    {
        // Back towards straight (or across it) goes faster, so the yaw settles once the key is let go.
        if (MathF.Abs(target) < MathF.Abs(current) || MathF.Sign(target) == -MathF.Sign(current)) step *= 2f;
        return current + Math.Clamp(target - current, -step, step);
    }

    private void groundCheck()
    {
        if (Wheel_Colliders.Length > 0 && Wheel_Colliders[0].GetGroundHit(out var hit))
        {
            wHit = hit;
            currentGroundLayer = Layers.LayerToName(hit.Collider.SceneObject.Layer);
            isGrounded = true;
        }
        else
        {
            isGrounded = false;
        }
    }

    /// <summary>The driving inputs; without control only the brake fades (halved on every call).</summary>
    public void Move(float steer, float throttle, float brake)
    {
        if (!canControl)
        {
            brakeInput *= 0.5f;
            return;
        }
        steerInput = steer;
        // At top speed the throttle is held where it was.
        if (CurrentSpeed < MaxSpeed) motorInput = throttle;
        brakeInput = brake;
    }

    public void damage(float amount) => health -= amount;

    private readonly RigRestPoses restPoses = new();

    /// <summary>
    /// Puts a slow truck back on its wheels: upright on its heading, one unit higher, the trailer in
    /// line behind and the load on the bed as they were at the start, all at rest.
    /// </summary>
    public void refreshTruck(float refreshValue)
    {
        var rb = rigid ?? GetComponent<Rigidbody>();
        var verticalSpeed = rb?.Velocity.Y ?? 0f;
        if (!(CurrentSpeed < 10f) || !(verticalSpeed < 0.5f)) return;
        resets++;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw(Transform.Rotation));
        Transform.Position += Vector3.UnitY;
        var trailer = GetComponentInChildren<TrailerController>();
        trailer?.straightenBehind();
        // A trailer off its hitch, and what rides on it, is left where it is.
        var trailerFree = trailer != null && (TrailerController.trailerBroken || trailer.GetComponent<Joint>() is not { IsConnected: true });
        restPoses.Restore(Transform, body => !trailerFree || !body.Transform.IsChildOf(trailer!.Transform));
    }

    /// <summary>Heading about the vertical, radians (0 = looking along −Z).</summary>
    private static float yaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f)
        {
            // Nose straight up or down: the right-hand side still knows the heading.
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            return MathF.Atan2(-right.Z, right.X);
        }
        return MathF.Atan2(-forward.X, -forward.Z);
    }

    public Rigidbody? getRigidbody() => rigid;

    public static float CurveFactor(float factor) => 1f - (1f - factor) * (1f - factor);

    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;

    private static float lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float inverseLerp(float a, float b, float value) =>
        a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    protected override void OnTriggerExit(Collider other) => CargoHold.itemLeft(this, other, tagName, itemsCount, ref itemsCurrentCount);

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the player's own truck ends the run; other trucks in the scene do not.
        if (other.SceneObject.Layer == FatalLayer && SceneObject.Tag == Tags.Player) GameManager.instance.doDeathAction("Failed");
    }
}
