using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game;

/// <summary>
/// Drives the player's truck through the level's course by pressing the same buttons a player
/// presses (gas, reverse, brake, left, right, reset): it heads for the next checkpoint, then
/// the finish, along the roads, slows for bends and cargo, and backs out or resets when stuck.
/// </summary>
public class Autopilot : Behaviour
{
    /// <summary>When set, every game scene's driver gets an autopilot (the command line's demo and runs).</summary>
    public static bool engaged;

    /// <summary>Share of the planned speed to drive at (1 = its best pace).</summary>
    public static float pace = 1f;

    public TruckController? truck;
    public string state = "";

    private readonly PathFollower _follower = new();
    private RoadRouter? _router;
    private object? _goal;
    private readonly List<Vector3> _goals = new();
    private Vector3 _goalPosition;
    private float _replanAt;
    private float _reverseUntil;
    private float _reverseSteer;
    private float _turnBackAfter;
    private float _flippedSince = -1f;
    private readonly Queue<float> _recoveries = new();
    private bool _refreshHeld;
    private int _refreshFrame;
    private bool _steerLeft, _steerRight;

    private float _braking = 2f;
    private float _maxBraking = 2.6f;
    private bool _hasTrailer;
    private float _lastSpeed;
    private bool _wasBraking;

    private const float ReverseTime = 2.2f;
    private const float TrackWindow = 4f;
    private const float StuckDistance = 2f;
    private readonly Queue<(float Time, Vector3 Position)> _track = new();

    /// <summary>Adds an autopilot to the scene's driver once a game scene is loaded, while engaged.</summary>
    public static void EngageOnSceneLoads()
    {
        SceneManager.SceneLoaded -= attach;
        SceneManager.SceneLoaded += attach;
    }

    private static void attach(Scene scene)
    {
        if (!engaged) return;
        var driver = SceneObject.FindObjectOfType<GameScript>();
        if (driver != null && driver.SceneObject.GetComponent<Autopilot>() == null) driver.SceneObject.AddComponent<Autopilot>();
    }

    /// <summary>Name of the label that tells a watcher the autopilot drives.</summary>
    public const string LabelName = "Autopilot Label";

    protected override void Start()
    {
        // Shown at the top of the driving panel, so it goes with it when a result panel opens.
        var gameUi = UI_Control.FindPanel<RectTransform>("GameUI")?.SceneObject;
        if (gameUi == null || gameUi.Transform.Find(LabelName) != null) return;
        var label = UiBuilder.Rect(LabelName, gameUi, new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(260f, 40f));
        UiBuilder.Image(label, new Color32(0, 0, 0, 140));
        var text = UiBuilder.Rect("Text", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 40f));
        UiBuilder.Text(text, "AUTOPILOT", 26f, new Color32(255, 214, 64));
    }

    protected override void OnDisable() => releaseAll();

    protected override void Update()
    {
        truck ??= SceneObject.GetComponent<GameScript>()?.currentVehicleController
            ?? SceneObject.FindObjectOfType<GameScript>()?.currentVehicleController;
        var gm = GameManager.instance;
        if (truck == null || !truck.IsAlive || gm.isGameFinished || Time.TimeScale == 0f)
        {
            releaseAll();
            return;
        }
        _router ??= Worlds.Exists(SceneManager.ActiveSceneName) ? new RoadRouter(Worlds.Get(SceneManager.ActiveSceneName)) : null;
        tune(gm.getCurrentLevel());

        var position = truck.Transform.Position;
        var forward = truck.Transform.Forward;
        var speed = truck.CurrentSpeed / TruckController.MphPerMetrePerSecond;
        var now = Time.GameTime;

        // Looking for the goals walks the scene: a few times a second is enough.
        if (Time.FrameCount % 5 == 0 || _goal == null) pickGoal(position);
        if (_goal != null && (now >= _replanAt || _follower.OffLine > 25f)) plan(position, now);

        // Reset a truck on its side or roof, as a player would press the reset button.
        var upright = truck.Transform.Up.Y > 0.7f;
        if (!upright)
        {
            if (_flippedSince < 0f) _flippedSince = now;
            if (now - _flippedSince > 1.5f && speed < 2f)
            {
                pressRefresh();
                _flippedSince = -1f;
            }
        }
        else
        {
            _flippedSince = -1f;
        }

        if (_goal == null)
        {
            state = "idle";
            press(gas: false, reverse: false, brake: speed > 0.5f, steer: 0f);
            return;
        }

        // How hard this truck really slows with the brake held, downhill and laden included.
        if (_wasBraking && speed > 3f && Time.DeltaTime > 0f)
        {
            var decel = (_lastSpeed - speed) / Time.DeltaTime;
            _braking += (Math.Clamp(decel, 0f, 6f) - _braking) * 0.03f;
        }
        _lastSpeed = speed;
        _wasBraking = false;
        _follower.Braking = Math.Clamp(0.8f * _braking, 0.6f, _maxBraking);

        var (steer, target) = _follower.Update(position, forward, speed);
        target *= pace;

        if (now < _reverseUntil)
        {
            state = "reversing";
            press(gas: false, reverse: true, brake: false, steer: _reverseSteer);
            return;
        }

        // Stuck: pushing on but hardly moving for a while (at rest, or rocking in place): back
        // out, turning the other way (straight back with a trailer, which would jackknife);
        // again and again, reset.
        _track.Enqueue((now, position));
        while (now - _track.Peek().Time > TrackWindow) _track.Dequeue();
        var stuck = target > 2f && truck.motorInput > 0f && now - _track.Peek().Time > TrackWindow - 0.1f
            && Vector3.Distance(_track.Peek().Position, position) < StuckDistance;
        if (stuck)
        {
            _track.Clear();
            while (_recoveries.Count > 0 && now - _recoveries.Peek() > 30f) _recoveries.Dequeue();
            _recoveries.Enqueue(now);
            if (_recoveries.Count >= 4)
            {
                _recoveries.Clear();
                pressRefresh();
            }
            _reverseUntil = now + ReverseTime;
            _reverseSteer = _hasTrailer ? 0f : steer >= 0f ? -1f : 1f;
            _replanAt = now + ReverseTime;
            return;
        }

        // A turn tighter than the truck can make: back up with the wheels the other way, so the
        // nose swings round towards the way on (a trailer would jackknife; it just goes slowly).
        if (!_hasTrailer && MathF.Abs(_follower.HeadingOff) > PathFollower.SharpTurn && speed < 1.8f && now >= _turnBackAfter)
        {
            _reverseUntil = now + ReverseTime;
            _reverseSteer = -MathF.Sign(_follower.HeadingOff);
            _turnBackAfter = now + ReverseTime + 2.5f;
            _track.Clear();
            return;
        }

        state = "driving";
        var gas = speed < target - 0.3f;
        var brake = speed > target + (target < 3f ? 0.6f : 1.5f);
        _wasBraking = brake;
        press(gas, reverse: false, brake, steer);
    }

    private void tune(Level? level)
    {
        _hasTrailer = level is { hasTrailer: true } && !TrailerController.trailerBroken;
        var hasCargo = _hasTrailer || (truck?.itemsCount ?? 0) > 0;
        var maxSpeed = (truck?.MaxSpeed ?? 60f) / TruckController.MphPerMetrePerSecond;
        _follower.TopSpeed = MathF.Min(maxSpeed * 0.97f, hasCargo ? 22f : 32f);
        _follower.LateralGrip = hasCargo ? 2.4f : 3.4f;
        _maxBraking = hasCargo ? 2.0f : 2.6f;
    }

    /// <summary>
    /// The goals still to reach, in order: the checkpoints by their number (a random chain shows
    /// one at a time), then the finish. The way is planned through all of them, so the truck
    /// does not slow down at a gate it only has to pass.
    /// </summary>
    private void pickGoal(Vector3 position)
    {
        var goals = new List<(int Order, float Distance, Behaviour Goal)>();
        foreach (var cp in SceneObject.FindObjectsOfType<CheckpointScript>())
        {
            if (cp.passed || !cp.SceneObject.ActiveInHierarchy) continue;
            var collider = cp.SceneObject.GetComponentInChildren<Collider>();
            if (collider == null || !collider.Enabled) continue;
            goals.Add((checkpointNumber(cp.SceneObject.Name), Vector3.Distance(position, cp.Transform.Position), cp));
        }
        goals.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Distance.CompareTo(b.Distance));
        var finish = SceneObject.FindObjectOfType<FinishPositionScript>();
        if (finish != null) goals.Add((int.MaxValue, 0f, finish));

        var first = goals.Count > 0 ? goals[0].Goal : null;
        if (!ReferenceEquals(first, _goal) || goals.Count != _goals.Count)
        {
            _goal = first;
            _goalPosition = first?.Transform.Position ?? default;
            _goals.Clear();
            foreach (var g in goals) _goals.Add(g.Goal.Transform.Position);
            _replanAt = 0f;
        }
    }

    private void plan(Vector3 position, float now)
    {
        var route = new List<Vector3> { position };
        var from = position;
        // Turning round costs a long truck, and more with a trailer, the time of a good stretch of road.
        var heading = truck?.Transform.Forward ?? default;
        var turnCost = GameManager.instance.getCurrentLevel() is { hasTrailer: true } ? Courses.TrailerTurnCost : Courses.TurnCost;
        foreach (var goal in _goals)
        {
            var leg = _router?.Route(from, goal, heading, turnCost) ?? [from, goal];
            heading = default;
            route.AddRange(leg.Skip(1));
            from = goal;
        }
        // Drive through the last goal: a gate counts when the truck is inside it.
        var last = route[^1];
        var before = route.Count > 1 ? route[^2] : position;
        var through = Vector3.Normalize(new Vector3(last.X - before.X, 0f, last.Z - before.Z) + new Vector3(1e-4f, 0, 0));
        route.Add(last + through * 15f);
        _follower.SetPath(route);
        _replanAt = now + 5f;
    }

    private static int checkpointNumber(string name)
    {
        var space = name.LastIndexOf(' ');
        return space >= 0 && int.TryParse(name.AsSpan(space + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : int.MaxValue - 1;
    }

    private void pressRefresh()
    {
        InputManager.SetButton("Refresh", true);
        _refreshHeld = true;
        _refreshFrame = Time.FrameCount;
    }

    /// <summary>Holds the buttons for one frame; the steering buttons are pulsed so the smoothed steering settles on the wanted value.</summary>
    private void press(bool gas, bool reverse, bool brake, float steer)
    {
        // The reset button is held for one frame.
        if (_refreshHeld && Time.FrameCount > _refreshFrame)
        {
            InputManager.SetButton("Refresh", false);
            _refreshHeld = false;
        }
        InputManager.SetButton("Gas Pedal", gas);
        InputManager.SetButton("Reverse Pedal", reverse);
        InputManager.SetButton("Brake", brake);
        var roll = InputManager.roll;
        var wantRight = steer > roll + 0.04f && steer > 0.02f || steer > 0.9f;
        var wantLeft = steer < roll - 0.04f && steer < -0.02f || steer < -0.9f;
        // Holding the other side's button would cancel out; past the wanted value, let it drift back.
        if (wantRight != _steerRight) InputManager.SetButton("Right", _steerRight = wantRight);
        if (wantLeft != _steerLeft) InputManager.SetButton("Left", _steerLeft = wantLeft);
    }

    private void releaseAll()
    {
        if (_steerLeft || _steerRight || InputManager.gasPedal || InputManager.reversePedal)
        {
            InputManager.SetButton("Gas Pedal", false);
            InputManager.SetButton("Reverse Pedal", false);
            InputManager.SetButton("Brake", false);
            InputManager.SetButton("Left", false);
            InputManager.SetButton("Right", false);
        }
        _steerLeft = _steerRight = false;
        if (_refreshHeld)
        {
            InputManager.SetButton("Refresh", false);
            _refreshHeld = false;
        }
    }

    internal static void ResetStatics()
    {
        engaged = false;
        pace = 1f;
        SceneManager.SceneLoaded -= attach;
    }
}
