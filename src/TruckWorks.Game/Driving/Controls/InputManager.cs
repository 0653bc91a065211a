using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// The shared driving input: the on-screen buttons, the wheel widget and the tilt write these
/// statics and the scene driver samples them once per fixed step.
/// </summary>
public partial class InputManager : Behaviour
{
    /// <summary>The driving input of one game session.</summary>
    internal sealed class State
    {
        public bool gasPedal, reversePedal, leftButton, rightButton, horn, switchCamera, pause, refresh, frontLights;
        public float handBrake, roll, forward, reverse, padSteer;
        public StepInput lastStep;
        // A reset pressed and let go between two steps still counts on the next step.
        public bool refreshLatched;
        // The enabled input manager, whose bindings the frame start reads.
        public InputManager? current;
        public bool desktopSuspended;
    }

    private static State S => GameSession.Current.Input;

    public static bool gasPedal { get => S.gasPedal; set => S.gasPedal = value; }
    public static bool reversePedal { get => S.reversePedal; set => S.reversePedal = value; }
    public static bool leftButton { get => S.leftButton; set => S.leftButton = value; }
    public static bool rightButton { get => S.rightButton; set => S.rightButton = value; }
    public static float handBrake { get => S.handBrake; set => S.handBrake = value; }
    public static bool horn { get => S.horn; set => S.horn = value; }
    public static bool switchCamera { get => S.switchCamera; set => S.switchCamera = value; }
    public static bool pause { get => S.pause; set => S.pause = value; }
    public static bool refresh { get => S.refresh; set => S.refresh = value; }
    public static bool frontLights { get => S.frontLights; set => S.frontLights = value; }
    public static float roll { get => S.roll; set => S.roll = value; }
    public static float forward { get => S.forward; set => S.forward = value; }
    public static float reverse { get => S.reverse; set => S.reverse = value; }

    public float rollVelocity;
    public float mRoll;

    // Keys or the stick are steering in a control type whose own device would otherwise own the steering.
    private bool keysSteering;

    private const float RollSmoothTime = 0.1f;

    // Keys and buttons steer on full or off: a short smoothing takes the step out, the truck model
    // turns its wheels at its own pace.
    private const float KeySmoothTime = 0.05f;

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
            case "Refresh": refresh = value; S.refreshLatched |= value; break;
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
    public static float getGyroRoll() => -InputState.Tilt.RollDegrees;

    /// <summary>
    /// A new hub starts from rest: no pedal, button or steering is carried over from a panel
    /// or scene that went away while something was held. (Cleared as it is enabled, so keys
    /// already down press their buttons again from its very first frame.)
    /// </summary>
    protected override void OnEnable()
    {
        clearDriving();
        Array.Clear(desktopHeld);
        S.current = this;
        EngineLoop.Add(desktopControls);
    }

    protected override void OnDisable()
    {
        if (S.current != this) return;
        S.current = null;
        EngineLoop.Remove(desktopControls);
    }

    protected override void Start()
    {
        pause = false;
        frontLights = false;
    }

    /// <summary>The input of the last fixed step, as the truck is driven by it.</summary>
    public static StepInput lastStep { get => S.lastStep; set => S.lastStep = value; }

    /// <summary>
    /// Once per fixed step the buttons are sampled and the steering smoothed over the step: the
    /// run then goes the same on any frame rate, and the samples are what a replay keeps.
    /// </summary>
    protected override void FixedUpdate()
    {
        lastStep = RunRecorder.Take(sample());
        step(lastStep, Time.FixedDeltaTime);
    }

    /// <summary>The driving buttons as they stand, for the next fixed step. Takes a latched reset press.</summary>
    public static StepInput sample()
    {
        byte buttons = 0;
        if (gasPedal) buttons |= StepInput.Gas;
        if (reversePedal) buttons |= StepInput.Reverse;
        if (leftButton) buttons |= StepInput.Left;
        if (rightButton) buttons |= StepInput.Right;
        if (handBrake > 0f) buttons |= StepInput.Brake;
        if (refresh || S.refreshLatched) buttons |= StepInput.Refresh;
        S.refreshLatched = false;
        var control = GameSettings.getControlType();
        var device = 0f;
        if (control == GameSettings.controlType.Gyro && InputState.Tilt.GyroEnabled)
        {
            buttons |= StepInput.DeviceOn;
            device = tiltTarget(getGyroRoll());
        }
        else if (control == GameSettings.controlType.SWheel)
        {
            // The on-screen wheel sets the steering itself, as it is dragged.
            buttons |= StepInput.DeviceOn;
            device = roll;
        }
        return new StepInput(buttons, (byte)control, padSteer, device, ControlBindings.steeringSensitivity);
    }

    /// <summary>
    /// One fixed step of the shared input from <paramref name="input"/>: pedals, and the steering
    /// smoothed over the step. Everything the truck gets goes through here, live or replayed.
    /// </summary>
    public static void step(in StepInput input, float dt)
    {
        forward = input.Has(StepInput.Gas) ? 1f : 0f;
        reverse = input.Has(StepInput.Reverse) ? 1f : 0f;
        var current = S.current;
        if (current == null) return;
        current.steerStep(input, dt);
    }

    private void steerStep(in StepInput input, float dt)
    {
        var left = input.Has(StepInput.Left);
        var right = input.Has(StepInput.Right);
        var pad = input.Pad;
        mRoll = left ? -1f : right ? 1f : 0f;
        if (left && right) mRoll = 0f;

        // Keys and the gamepad steer in every control type; the buttons' target wins over the stick.
        var steering = left || right || pad != 0f;
        var target = left || right ? mRoll : pad;
        var smoothTime = KeySmoothTime / input.Sensitivity;
        switch ((GameSettings.controlType)input.Control)
        {
            case GameSettings.controlType.LRButtons:
                roll = smoothDamp(roll, target, ref rollVelocity, smoothTime, dt);
                break;
            case var _ when steering:
                keysSteering = true;
                roll = smoothDamp(roll, target, ref rollVelocity, smoothTime, dt);
                break;
            // Tilt goes through the same smoothing as the buttons: raw tilt readings jitter.
            case GameSettings.controlType.Gyro when input.Has(StepInput.DeviceOn):
                keysSteering = false;
                roll = smoothDamp(roll, input.Device, ref rollVelocity, RollSmoothTime, dt);
                break;
            default:
                // Keys let go in wheel mode: back to the centre, then the wheel has the steering again.
                if (!keysSteering)
                {
                    if (input.Has(StepInput.DeviceOn)) roll = input.Device;
                    break;
                }
                roll = smoothDamp(roll, 0f, ref rollVelocity, smoothTime, dt);
                if (MathF.Abs(roll) < 0.0005f)
                {
                    roll = 0f;
                    rollVelocity = 0f;
                    keysSteering = false;
                }
                break;
        }
    }

    /// <summary>Steering back to the centre at once, with no swing left in the smoothing.</summary>
    public static void centreSteering()
    {
        roll = 0f;
        if (S.current == null) return;
        S.current.rollVelocity = 0f;
        S.current.mRoll = 0f;
        S.current.keysSteering = false;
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

    private static void clearDriving()
    {
        gasPedal = false;
        reversePedal = false;
        leftButton = false;
        rightButton = false;
        handBrake = 0f;
        horn = false;
        switchCamera = false;
        refresh = false;
        S.refreshLatched = false;
        lastStep = default;
        roll = 0f;
        forward = 0f;
        reverse = 0f;
        padSteer = 0f;
    }
}
