using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Driving;

/// <summary>
/// The driver of a game scene: starts the run, brings the selected truck in at the start
/// position with its chase camera, every fixed step reacts to crashes and hands the
/// touch-control values to the truck, and every frame publishes its speed and position for the interface.
/// </summary>
public class GameScript : Behaviour
{
    public float refreshValue = 1000000f;
    public TruckController? currentVehicleController;
    public TruckAudio? currentVehicleAudio;
    public VehicleHorn? currentVehicleHorn;
    public CameraSwitch? currentVehicleCameraSwitch;
    public SmoothFollow? cameraSmoothFollow;
    public UiText? speedometerText;

    private const string FullyDamagedKey = "FullyDamaged";

    private readonly AirBrakeHiss airBrakeHiss = new();
    private bool reverseRuleHeld;
    private bool gasRuleHeld;

    protected override void Awake()
    {
        // The interface reads these before this driver's first frame: nothing of the last run may show.
        Registry.vehicleSpeed = 0f;
        Registry.isReversing = false;
        try
        {
            // The result panels must not take the last run's ending for this one's: in the arena the
            // run itself starts only once the room is joined.
            GameManager.instance.forgetLastEnding();
            if (!OnlineController.isOnline()) createVehicleObjectOffline();
            Resources.UnloadUnusedAssets();
        }
        catch (Exception ex)
        {
            Log.Exception("Error creating player object ", ex);
        }
    }

    protected override void Start() => OnlineController.setCallback(createVehicleObjectOnline);

    private void createVehicleObjectOffline()
    {
        var gm = GameManager.instance;
        gm.awakeGame();
        var truckName = Registry.getSelectedVehicle();

        var start = SceneObject.FindWithTag(Tags.StartPosition)
            ?? throw new InvalidOperationException("the scene has no object tagged StartPosition");
        var truck = Resources.Instantiate("Trucks/" + truckName, start.Transform.Position + Vector3.UnitY * 2f, start.Transform.Rotation);
        setupVehicle(truck);

        if (gm.getCurrentLevel()?.scene == "night city") Invoke(nameof(setNightMode), 2f);
    }

    /// <summary>Called by the online controller once the player is in a room.</summary>
    public void createVehicleObjectOnline()
    {
        GameManager.instance.awakeGame();
        var starts = SceneObject.FindObjectsWithTag(Tags.StartPosition);
        if (starts.Count == 0) throw new InvalidOperationException("the arena has no object tagged StartPosition");
        var client = OnlineController.client;
        // By the player's number in the room, so that two players never start on one spot.
        var actor = client.LocalPlayer.ActorNumber;
        var start = starts[actor > 0 ? (actor - 1) % starts.Count : Random.Shared.Next(starts.Count)];
        var truckName = Registry.getSelectedVehicle();
        if (Vehicles.instance.getByName(truckName) == null) truckName = GameManager.instance.defaultCar;
        var truck = client.Instantiate("Trucks/" + truckName, start.Transform.Position + Vector3.UnitY * 2f, start.Transform.Rotation);
        ArenaTrucks.MakeOwn(truck);
        setupVehicle(truck);
    }

    private void setupVehicle(SceneObject truck)
    {
        currentVehicleController = truck.GetComponent<TruckController>();
        RunRecorder.Truck = truck.Transform;
        currentVehicleAudio = truck.GetComponent<TruckAudio>();
        currentVehicleCameraSwitch = truck.GetComponent<CameraSwitch>();
        currentVehicleHorn = SceneObject.GetComponent<VehicleHorn>();
        cameraSmoothFollow = SceneObject.GetComponentInChildren<SmoothFollow>(includeInactive: true);

        if (cameraSmoothFollow != null)
        {
            cameraSmoothFollow.target = truck.Transform;
            if (currentVehicleController != null)
            {
                cameraSmoothFollow.distance = currentVehicleController.cameraDistance;
                cameraSmoothFollow.height = currentVehicleController.cameraHeight;
            }
            cameraSmoothFollow.Transform.Position = truck.Transform.Position;
        }

        truck.SetActive(true);
        cameraSmoothFollow?.SceneObject.SetActive(true);
        Invoke(nameof(afterInitActions), 0.001f);
        Invoke(nameof(afterInitActions), 0.1f);
    }

    public void afterInitActions()
    {
        var speedometer = UI_Control.FindSimpleItem<RectTransform>("Speedometer");
        speedometerText = speedometer?.Transform.Find("Speed")?.SceneObject.GetComponent<UiText>();
        InvokeRepeating(nameof(changeSpeedometerValue), 0.1f, 0.2f);
    }

    public void changeSpeedometerValue()
    {
        // A dial on the readout shows the speed in the chosen unit; the plain mph figure would fight it.
        if (speedometerText?.Transform.Parent?.SceneObject.GetComponent<SpeedometerScript>() is { Enabled: true }) return;
        if (speedometerText != null && currentVehicleController != null)
            speedometerText.Text = currentVehicleController.DrawnSpeed.ToString("F0", CultureInfo.InvariantCulture);
    }

    public void setNightMode()
    {
        SceneObject.Find("Front lights UI")?.GetComponent<UI_Item>()?.setActive(true);
        InputManager.frontLights = true;
    }

    public void stopTime() => TimerUtil.stopTime();

    protected override void Update()
    {
        var truck = currentVehicleController;
        if (truck == null || !truck.IsAlive) return;
        var gm = GameManager.instance;
        var level = gm.getCurrentLevel();

        // Trailer camera offsets, while the trailer is hitched.
        if (cameraSmoothFollow != null && level is { hasTrailer: true })
        {
            cameraSmoothFollow.distance = truck.cameraDistance + (TrailerController.trailerBroken ? 0f : truck.cameraDistanceTrailer);
            cameraSmoothFollow.height = truck.cameraHeight + (TrailerController.trailerBroken ? 0f : truck.cameraHeightTrailer);
        }

        if (gm.isGameFinished)
        {
            currentVehicleAudio?.muteSounds();
            if (currentVehicleHorn?.thisAudioSource is { } hornSource) hornSource.Mute = true;
            if (cameraSmoothFollow != null) cameraSmoothFollow.target = null;
        }

        if (currentVehicleAudio != null) currentVehicleAudio.Enabled = Time.TimeScale != 0f;

        Registry.vehicleSpeed = truck.DrawnSpeed;
        Registry.isReversing = truck.reversing;
        if (cameraSmoothFollow?.target != null) Registry.vehicleCurrentPosition = cameraSmoothFollow.target.Position;
        var cameraObject = currentVehicleCameraSwitch?.getCurrentCameraGameObject();
        if (cameraObject != null) Registry.cameraRotation = cameraObject.Transform.Rotation;

        handleButtons(truck);
    }

    /// <summary>
    /// One fixed step of driving: the crash check, then the input of the step turned into the
    /// truck's inputs. Nothing here looks at the frame.
    /// </summary>
    protected override void FixedUpdate()
    {
        var truck = currentVehicleController;
        if (truck == null || !truck.IsAlive) return;
        var gm = GameManager.instance;
        // In the arena a hard hit costs health instead, and a truck at 0 % is destroyed the arena's way.
        if (OnlineController.isOnline() && Registry.getInt(FullyDamagedKey) != 0) Registry.setInt(FullyDamagedKey, 0);
        if (Registry.getInt(FullyDamagedKey) == 1 && !gm.isGameFinished)
        {
            gm.doDeathAction("CRASH...");
            Registry.setInt(FullyDamagedKey, 0);
            Invoke(nameof(stopTime), 5f);
        }

        var input = InputManager.lastStep;
        if (input.Has(StepInput.Refresh))
        {
            truck.refreshTruck(refreshValue);
            NativeController.trackEvent("Button Refresh Vehicle");
        }
        drive(truck, input);
    }

    private void handleButtons(TruckController truck)
    {
        if (InputManager.switchCamera)
        {
            currentVehicleCameraSwitch?.NextCamera();
            guideInto(currentVehicleCameraSwitch?.getCurrentCameraGameObject());
            NativeController.trackEvent("Button Switch Camera");
        }
        if (InputManager.horn) currentVehicleHorn?.HornOn();
        else currentVehicleHorn?.HornOff();
        if (truck.frontLight != null && truck.frontLight.ActiveSelf != InputManager.frontLights)
            truck.frontLight.SetActive(InputManager.frontLights);
    }

    /// <summary>
    /// Moves both guidance arrows onto the camera now in use, at the same spot of its view. In the
    /// truck's own cameras they ride lower: from the cab, the chase camera's spot is behind the roof.
    /// </summary>
    private void guideInto(SceneObject? camera)
    {
        if (camera == null) return;
        var onTruck = currentVehicleController != null && camera.Transform.IsChildOf(currentVehicleController.Transform);
        var pointer = SceneObject.FindIncludingInactive("Waypointer")?.GetComponent<WaypointerScript>();
        if (pointer != null)
        {
            pointer.SwitchCamera(camera);
            if (onTruck) pointer.Transform.LocalPosition = pointer.localPos with { Y = CockpitArrowLift };
        }
        var chainArrow = SceneObject.FindIncludingInactive("Waypoint Arrow");
        if (chainArrow != null)
        {
            var local = chainArrow.Transform.LocalPosition;
            chainArrow.Transform.SetParent(camera.Transform, worldPositionStays: false);
            chainArrow.Transform.LocalPosition = local with { Y = onTruck ? CockpitArrowLift : ChaseArrowLift };
        }
    }

    // Height of the guidance arrows over the camera, metres: in the chase camera's view and in the cab's windscreen.
    private const float ChaseArrowLift = 1.3f;
    private const float CockpitArrowLift = 0.4f;

    private void drive(TruckController truck, in StepInput step)
    {
        var input = driveInput(InputManager.roll, step.Has(StepInput.Brake) ? 1f : 0f, InputManager.forward, InputManager.reverse,
            truck.CurrentSpeed, truck.reversing);
        // Each rule is logged when it begins to hold, not every frame it holds.
        if (input.ReverseWhileForward && !reverseRuleHeld) Log.Info("reverse when moving forward");
        if (input.GasWhileBack && !gasRuleHeld) Log.Info("gas when moving back");
        reverseRuleHeld = input.ReverseWhileForward;
        gasRuleHeld = input.GasWhileBack;
        // The air brake hisses once as it comes off, on trucks that have one.
        if (airBrakeHiss.Step(input.Brake > 0f, Time.DeltaTime, Time.GameTime) && currentVehicleAudio is { airBrakes: true }
            && !GameManager.instance.isGameFinished)
            currentVehicleHorn?.AirHorn();
        setBrakeLights(truck, input.BrakeLights ? 0.5f : 0f, input.BrakeLights ? 0.1f : 0f);
        truck.Move(input.Steer, input.Throttle, input.Brake);
    }

    /// <summary>What the truck gets from the touch-control values, with the two pedal safety rules.</summary>
    public static DriveInput driveInput(float roll, float handBrake, float forward, float reverse, float currentSpeed, bool reversing)
    {
        var steer = Math.Clamp(roll, -1f, 1f);
        var brake = Math.Clamp(handBrake, 0f, 1f);
        var gas = Math.Clamp(forward, 0f, 1f);
        var rev = Math.Clamp(reverse, 0f, 1f);
        var throttle = rev > 0f ? -rev : gas;

        var reverseWhileForward = rev > 0f && currentSpeed > 3f && !reversing;
        if (reverseWhileForward) brake = 1f;
        var gasWhileBack = gas > 0f && currentSpeed > 10f && reversing;
        if (gasWhileBack) brake = 1f;

        return new DriveInput(steer, throttle, brake, gasWhileBack || rev > 0f || brake > 0f, reverseWhileForward, gasWhileBack);
    }

    /// <summary>Steer, throttle and brake for the truck, and whether the brake lights are on.</summary>
    public readonly record struct DriveInput(float Steer, float Throttle, float Brake, bool BrakeLights, bool ReverseWhileForward, bool GasWhileBack);

    private static void setBrakeLights(TruckController truck, float lightIntensity, float materialIntensity)
    {
        if (truck.backLights != null)
            foreach (var l in truck.backLights)
                if (l != null) l.Intensity = lightIntensity;
        truck.backLightMaterial?.SetFloat("_Intensity", materialIntensity);
    }
}
