/*
 * Start launches a coroutine that shows the controls for the stored mode, waits until a player
 * truck exists and only then sets started, which lets Update do its work. The button methods store
 * throttle and steering values, and Update carries them to the truck, so a press reaches the
 * engine at the next frame. In tilt mode, and in wheel mode when SW is set, Update replaces
 * SteerInput itself. Brake lights do not wait for Update: the pedal methods set them at once.
 */
using System.Collections;
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// Drives the truck tagged "Player" from its own buttons: throttle, brake (backwards once stopped),
/// steering by arrows, the drag wheel or device tilt (the "Controll" preference), camera and
/// guidance-arrow buttons. Writes the truck model's inputs itself every frame.
/// </summary>
public class TruckInput : Behaviour
{
    public TruckController? truckController;
    public CameraSwitch? camSwitch;
    public SteeringWheel? SW;
    public float SteerInput;
    public float ThrottleInput;
    public float BrakeInput;
    public bool started;
    public SceneObject? helperArrow;
    public AudioSource? reverseAlarm;
    public SceneObject? arrowControlls;
    public SceneObject? steeringWheelControll;
    public int controllType;
    /// <summary>
    /// The accelerometer reading that counts as level; ResetAxes sets it, and tilt is measured as
    /// the difference from it.
    /// </summary>
    public Vector3 zeroAc;
    public Vector3 curAc;
    public float accelSensibility = 10f;
    public float accelSmooth = 0.5f;
    public float GetAxisH;

    /// <summary>The preference that holds the control mode: 0 arrows, 1 steering wheel, 2 tilt.</summary>
    public const string ControlKey = "Controll";

    protected override void Start() => StartCoroutine(startUp());

    private IEnumerator startUp()
    {
        yield return new WaitForSeconds(0.03f);
        // A stored number without a case leaves the mode at 0 and both control groups as the scene
        // has them.
        controllType = 0;
        switch (Preferences.GetInt(ControlKey))
        {
            case 0:
                arrowControlls?.SetActive(true);
                steeringWheelControll?.SetActive(false);
                break;
            case 1:
                arrowControlls?.SetActive(false);
                steeringWheelControll?.SetActive(true);
                controllType = 1;
                break;
            case 2:
                arrowControlls?.SetActive(false);
                steeringWheelControll?.SetActive(false);
                controllType = 2;
                break;
        }
        yield return new WaitForEndOfFrame();
        // Waits for the truck: without one the adapter never starts.
        yield return new WaitUntil(() => SceneObject.FindWithTag(Tags.Player)?.GetComponent<TruckController>() != null);
        camSwitch = SceneObject.FindObjectOfType<CameraSwitch>();
        // The wait above ended on this same lookup, which is why its result is used without a null
        // check.
        truckController = SceneObject.FindWithTag(Tags.Player)!.GetComponent<TruckController>();
        started = true;
        reverseAlarm = truckController!.reverseAlram;
    }

    protected override void Update()
    {
        if (!started || truckController == null || !truckController.IsAlive) return;

        // Share of the remaining gap closed this frame: 0.02 s with accelSmooth 0.5 closes 0.04 of
        // it. Zero smoothing gives 1, so the tilt is followed at once and nothing is divided by
        // zero.
        var smooth = accelSmooth > 0f ? Time.DeltaTime / accelSmooth : 1f;
        curAc = ExactMath.Lerp(curAc, InputState.Acceleration - zeroAc, Math.Clamp(smooth, 0f, 1f));
        // With sensibility 10, a smoothed tilt of 0.05 gives half steering and 0.1 or more gives
        // full lock.
        GetAxisH = Math.Clamp(curAc.X * accelSensibility, -1f, 1f);

        // Mode 0 has no branch, so the value stored by Steer holds until SteerRelease. A wheel at
        // 90 of 180 degrees gives 0.5.
        if (controllType == 2) SteerInput = GetAxisH;
        else if (controllType == 1 && SW != null) SteerInput = SW.maxAngle != 0f ? SW.angZ / SW.maxAngle : 0f;

        var truck = truckController;
        if (truck.canControl)
        {
            truck.steerInput = SteerInput;
            if (truck.CurrentSpeed < truck.MaxSpeed) truck.motorInput = ThrottleInput;
            truck.brakeInput = BrakeInput;
        }
        else
        {
            truck.brakeInput *= 0.5f;
        }
        beepWhileBacking(truck);
    }

    private void beepWhileBacking(TruckController truck)
    {
        if (reverseAlarm == null) return;
        var backing = truck.canControl && ThrottleInput < 0f && truck.reversing && truck.CurrentSpeed > 0.5f;
        // The IsPlaying tests make the sound start and stop once per change, not on every frame.
        if (backing && !reverseAlarm.IsPlaying) reverseAlarm.Play();
        else if (!backing && reverseAlarm.IsPlaying) reverseAlarm.Stop();
    }

    public void Throttle() => ThrottleInput = 1f;

    public void Brake()
    {
        ThrottleInput = -1f;
        setBrakeLights(1f, 0.1f);
    }

    public void Throttle_Brake_Ralease()
    {
        ThrottleInput = 0f;
        setBrakeLights(0f, 0f);
    }

    public void Steer(bool left) => SteerInput = left ? -1f : 1f;

    public void SteerRelease() => SteerInput = 0f;

    public void ToggleHelper() => helperArrow?.SetActive(!helperArrow.ActiveSelf);

    /// <summary>
    /// Takes the present tilt as neutral. Clearing curAc centres the tilt steering immediately,
    /// where the smoothing alone would let it drift back.
    /// </summary>
    public void ResetAxes()
    {
        zeroAc = InputState.Acceleration;
        curAc = Vector3.Zero;
    }

    public void ChangeCamera() => camSwitch?.NextCamera();

    /// <summary>
    /// Does nothing until startUp has found the truck.
    /// </summary>
    private void setBrakeLights(float lights, float glow)
    {
        var truck = truckController;
        if (truck == null) return;
        foreach (var l in truck.backLights)
            if (l != null) l.Intensity = lights;
        truck.backLightMaterial?.SetFloat(Material.IntensityProperty, glow);
    }
}
