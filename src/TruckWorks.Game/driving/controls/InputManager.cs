using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;

namespace TruckWorks.Game;

/// <summary>
/// The shared driving input: the on-screen buttons, the wheel widget and the tilt write these
/// statics and the scene driver reads them once per frame.
/// </summary>
public partial class InputManager : Behaviour
{
    public static bool gasPedal;
    public static bool reversePedal;
    public static bool leftButton;
    public static bool rightButton;
    public static float handBrake;
    public static bool horn;
    public static bool switchCamera;
    public static bool pause;
    public static bool refresh;
    public static bool frontLights;
    public static float roll;
    public static float forward;
    public static float reverse;

    public float rollVelocity;
    public float mRoll;

    private const float RollSmoothTime = 0.1f;

    /// <summary>Button entry: the on-screen buttons pass their own object name and whether they are pressed.</summary>
    public static void SetButton(string name, bool value)
    {
        switch (name)
        {
            case "Gas Pedal": gasPedal = value; break;
            case "Reverse Pedal": reversePedal = value; break;
            case "Left": leftButton = value; break;
            case "Right": rightButton = value; break;
            case "Brake": handBrake = value ? 1f : 0f; break;
            case "Horn": horn = value; break;
            case "Switch Camera": switchCamera = value; break;
            case "Refresh": refresh = value; break;
            case "Front lights": frontLights = value; break;
        }
    }

    public void refreshButtonValues()
    {
        gasPedal = false;
        reversePedal = false;
        leftButton = false;
        rightButton = false;
        switchCamera = false;
        horn = false;
        refresh = false;
    }

    public void PrintButtons() =>
        Log.Info($"gasPedal {gasPedal}, reversePedal {reversePedal}, leftButton {leftButton}, rightButton {rightButton}");

    /// <summary>
    /// Device roll in degrees as the tilt steering expects it: positive when the device is turned
    /// counter-clockwise (left). The engine's tilt reading counts a right tilt as positive, hence the sign.
    /// </summary>
    public static float getGyroRoll() => -Input.Tilt.RollDegrees;

    protected override void OnEnable()
    {
        _current = this;
        EngineLoop.Add(desktopControls);
    }

    protected override void OnDisable()
    {
        if (_current != this) return;
        _current = null;
        EngineLoop.Remove(desktopControls);
    }

    protected override void Start()
    {
        pause = false;
        frontLights = false;
    }

    protected override void Update()
    {
        // Test keys: a held key sets its flag; letting go leaves it set.
        if (Input.GetKey(Key.W)) gasPedal = true;
        if (Input.GetKey(Key.S)) reversePedal = true;
        if (Input.GetKey(Key.A)) leftButton = true;
        if (Input.GetKey(Key.D)) rightButton = true;

        forward = gasPedal ? 1f : 0f;
        reverse = reversePedal ? 1f : 0f;

        mRoll = leftButton ? -1f : rightButton ? 1f : 0f;
        if (leftButton && rightButton) mRoll = 0f;

        var dt = Time.DeltaTime;
        switch (GameSettings.getControlType())
        {
            case GameSettings.controlType.LRButtons:
                roll = smoothDamp(roll, mRoll, ref rollVelocity, RollSmoothTime, dt);
                break;
            // Tilt goes through the same smoothing as the buttons: raw tilt readings jitter.
            case GameSettings.controlType.Gyro when Input.Tilt.GyroEnabled:
                roll = smoothDamp(roll, tiltTarget(getGyroRoll()), ref rollVelocity, RollSmoothTime, dt);
                break;
        }
    }

    /// <summary>Steering target of a roll angle: full lock from about 42 degrees, a positive roll steers left.</summary>
    public static float tiltTarget(float rollDegrees)
    {
        var r = rollDegrees;
        if (MathF.Abs(r) > 180f) r -= 360f * MathF.Sign(r);
        var target = MathF.Abs(r) > 25f ? r / -42f : r / -75f;
        return Math.Clamp(target, -1f, 1f);
    }

    /// <summary>Critically damped spring towards <paramref name="target"/> (the usual game-engine SmoothDamp).</summary>
    public static float smoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // A stopped clock leaves everything as it is (the formula would divide by zero).
        if (dt <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    internal static void ResetStatics()
    {
        gasPedal = false;
        reversePedal = false;
        leftButton = false;
        rightButton = false;
        handBrake = 0f;
        horn = false;
        switchCamera = false;
        pause = false;
        refresh = false;
        frontLights = false;
        roll = 0f;
        forward = 0f;
        reverse = 0f;
        _current = null;
    }
}
