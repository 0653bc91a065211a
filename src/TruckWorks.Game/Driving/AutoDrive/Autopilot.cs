using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Play;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>
/// Drives the player's truck through the level's course by pressing the same buttons a player
/// presses (gas, reverse, brake, left, right, reset): it heads for the next checkpoint, then
/// the finish, along the roads, slows for bends and cargo, and backs out or resets when stuck.
/// </summary>
public class Autopilot : Behaviour
{
    /// <summary>When set, every game scene's driver gets an autopilot (the command line's demo and runs).</summary>
    public static bool engaged { get => GameSession.Current.AutopilotEngaged; set => GameSession.Current.AutopilotEngaged = value; }

    /// <summary>Share of the planned speed to drive at (1 = its best pace).</summary>
    public static float pace { get => GameSession.Current.AutopilotPace; set => GameSession.Current.AutopilotPace = value; }

    /// <summary>How the autopilot works the buttons: <see cref="AutopilotStyle.Human"/> with a player's hands and eyes.</summary>
    public static AutopilotStyle style { get => GameSession.Current.AutopilotStyle; set => GameSession.Current.AutopilotStyle = value; }

    public TruckController? truck;
    public string state = "";

    private readonly PathFollower _follower = new();
    private RoadRouter? _router;
    private object? _goal;
    private readonly List<Vector3> _goals = new();

    /// <summary>The goals still to reach, in order, as the last look found them.</summary>
    internal IReadOnlyList<Vector3> goals => _goals;
    private Vector3 _goalPosition;
    private float _replanAt;
    private bool _goalsChanged;
    private float _reverseUntil;
    private float _reverseSteer;
    private float _turnBackAfter;
    private float _turnSide = 1f;
    private float _turnSideUntil;
    private float _flippedSince = -1f;
    private readonly Queue<float> _recoveries = new();
    private float _nudge;
    private float _nudgeUntil;
    private const float NudgeSteer = 0.15f;
    private readonly AutopilotButtons _buttons = new();

    private float _braking = 2f;
    private float _maxBraking = 2.6f;
    private bool _hasTrailer;
    private float _lastSpeed;
    private bool _wasBraking;

    private const float ReverseTime = 2.2f;
    private const float MaxReverseSpeed = 3f;

    // A forward bite of a turn on the spot: its speed and how long past the last reversal it may last.
    private const float TurnBiteSpeed = 2.5f;
    private const float TurnBiteTime = 4f;

    /// <summary>How far (1 − cos of the angle) the trailer may lean against the truck before the autopilot backs off: about 8°.</summary>
    private const float TrailerLean = 0.01f;
    private const float TrackWindow = 4f;
    private const float StuckDistance = 2f;
    private readonly Queue<(float Time, Vector3 Position)> _track = new();
    private readonly ProgressWatch _progress = new();
    private readonly GoalFinder _goalFinder = new();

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

    protected override void OnDisable() => _buttons.ReleaseAll();

    // Fixed steps since the autopilot started: its decisions go by these, never by frames.
    private int _steps;

    // Decides once per fixed step, on what the last step left: the same run on any frame rate.
    protected override void FixedUpdate()
    {
        var step = _steps++;
        _buttons.LiftRefresh();
        truck ??= SceneObject.GetComponent<GameScript>()?.currentVehicleController
            ?? SceneObject.FindObjectOfType<GameScript>()?.currentVehicleController;
        var gm = GameManager.instance;
        if (truck == null || !truck.IsAlive || gm.isGameFinished || Time.TimeScale == 0f)
        {
            _buttons.ReleaseAll();
            return;
        }
        _router ??= Worlds.Exists(SceneManager.ActiveSceneName) ? new RoadRouter(Worlds.Get(SceneManager.ActiveSceneName)) : null;
        tune(gm.getCurrentLevel());

        var now = Time.GameTime;
        var seen = look(now);
        var position = seen.Position;
        var forward = seen.Forward;
        var speed = seen.Speed;

        // Looking for the goals walks the scene: a few times a second is enough.
        if (step % 5 == 0 || _goal == null) pickGoal(position);
        if (_goal != null && (now >= _replanAt || _follower.OffLine > 25f)) plan(position, now);

        // Reset a truck on its side or roof, as a player would press the reset button.
        var upright = seen.Up.Y > 0.7f;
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
            _buttons.Press(gas: false, reverse: false, brake: speed > 0.5f, steer: 0f);
            return;
        }

        // How hard this truck really slows with the brake held, downhill and laden included.
        if (_wasBraking && speed > 3f)
        {
            var decel = (_lastSpeed - speed) / Time.FixedDeltaTime;
            _braking += (Math.Clamp(decel, 0f, 6f) - _braking) * 0.03f;
        }
        _lastSpeed = speed;
        _wasBraking = false;
        _follower.Braking = Math.Clamp(0.8f * _braking, 0.6f, _maxBraking);

        var (steer, target) = _follower.Update(position, forward, speed);
        steer = pursuitSteer(steer, speed);
        target = MathF.Min(target, GroundProbe.SpeedLimit(_router?.World, _follower, _hasTrailer, position, forward, speed));
        // What the truck is really turning at: the sideways pull is speed times the turn rate,
        // and a turn tighter than the line (late into a bend, a trailer pushing) asks for less speed.
        var yawRate = seen.YawRate;
        if (seen.TrailerUp != null && yawRate > 0.05f) target = MathF.Min(target, MathF.Max(3f, 1.1f * _follower.LateralGrip / yawRate));
        // Whatever the line asks, the turn the rig is making must stay well inside its rollover limit.
        if (_rollover > 0f && yawRate > 0.05f) target = MathF.Min(target, MathF.Max(3f, TurningRolloverShare * _rollover / yawRate));
        // A trailer leaning over on its springs is about to go: ease the wheel back and slow right down.
        if (seen.TrailerUp is { } trailerUp && 1f - Vector3.Dot(seen.Up, trailerUp) > TrailerLean)
        {
            target = MathF.Min(target, 2.5f);
            steer *= 0.4f;
        }
        target *= pace * (_buttons.Hands != null ? AutopilotHands.PaceShare : 1f);

        if (now < _reverseUntil)
        {
            state = "reversing";
            trace(now, position, speed, target, _reverseSteer);
            // Backing out at a walk: downhill a truck would otherwise run away backwards.
            var fast = speed > MaxReverseSpeed;
            _buttons.Press(gas: false, reverse: !fast, brake: fast, steer: _reverseSteer);
            return;
        }

        // Stuck: pushing on but hardly moving for a while (at rest, or rocking in place): back
        // out, turning the other way (straight back with a trailer, which would jackknife);
        // again and again, reset.
        _track.Enqueue((now, position));
        while (now - _track.Peek().Time > TrackWindow) _track.Dequeue();
        var stuck = target > 1f && truck.motorInput > 0f && now - _track.Peek().Time > TrackWindow - 0.1f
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
            // Then try the same way on a slightly different line, a side at a time: what stopped
            // the truck dead (a step in the road, a rock) is often missed a metre to the side.
            _nudge = _nudge > 0f ? -NudgeSteer : NudgeSteer;
            _nudgeUntil = now + ReverseTime + 5f;
            return;
        }

        // Circling: moving on, yet no nearer the goals along the route for a long while. Back up
        // and plan afresh; circling again soon after, reset.
        var recovery = _progress.Observe(now, _follower.Remaining + _follower.OffLine, _goal, _goals.Count);
        if (recovery != Recovery.None)
        {
            if (recovery == Recovery.Reset) pressRefresh();
            else
            {
                _reverseUntil = now + ReverseTime;
                _reverseSteer = _hasTrailer ? 0f : steer >= 0f ? -1f : 1f;
            }
            _goalsChanged = true;
            _replanAt = now + ReverseTime;
            _track.Clear();
            if (tracing) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ap circling t={now:F1} {recovery}"));
            return;
        }

        // A turn tighter than the truck can make: back up with the wheels the other way, so the
        // nose swings round towards the way on (a trailer would jackknife; it just goes slowly).
        // With the way straight behind, the side it lies on flips from moment to moment: keep
        // turning the way the manoeuvre began.
        var behind = !_hasTrailer && MathF.Abs(_follower.HeadingOff) > 2.5f && now < _turnSideUntil;
        if (behind) steer = _turnSide;
        // Turning hard with the road's edge or a steep bank right before the nose: back up and
        // take the turn in another bite rather than drive off the road.
        var edge = GroundProbe.EdgeAhead(_router?.World, _follower, position, forward);
        var cornered = MathF.Abs(_follower.HeadingOff) > 0.5f && speed < 4f && edge;
        // Turning round, each forward bite goes on (at a walk, wheel hard over, a creep once the
        // road's edge is near) until the edge comes up or the bite has had its time: short bites
        // turn a long truck slowly.
        var sharp = !_hasTrailer && MathF.Abs(_follower.HeadingOff) > PathFollower.SharpTurn;
        if (sharp && !edge) target = MathF.Max(target, TurnBiteSpeed);
        if (!_hasTrailer && (sharp && now >= _turnBackAfter + TurnBiteTime || cornered) && now >= _turnBackAfter)
        {
            if (!behind) _turnSide = MathF.Sign(_follower.HeadingOff);
            _turnSideUntil = now + 15f;
            _reverseUntil = now + ReverseTime;
            _reverseSteer = -_turnSide;
            _turnBackAfter = now + ReverseTime + 2.5f;
            _track.Clear();
            return;
        }

        state = "driving";
        if (now < _nudgeUntil) steer = Math.Clamp(steer + _nudge, -1f, 1f);
        var gas = speed < target - 0.3f;
        // A rig is held closer to its speed: it sheds speed slowly, most of all downhill.
        var brake = speed > target + (target < 3f ? 0.6f : _hasTrailer ? 0.8f : 1.5f);
        _wasBraking = brake;
        trace(now, position, speed, target, steer);
        _buttons.Press(gas, reverse: false, brake, steer);
    }

    private DelayedSight? _sight;

    /// <summary>The truck as the autopilot sees it: now, or in the human style as it was a moment ago.</summary>
    private TruckSight look(float now)
    {
        var t = truck!;
        var trailer = _hasTrailer ? t.SceneObject.GetComponentInChildren<TrailerController>() : null;
        var trailerBody = trailer?.GetComponent<Rigidbody>();
        var yawRate = MathF.Max(MathF.Abs(t.getRigidbody()?.AngularVelocity.Y ?? 0f), MathF.Abs(trailerBody?.AngularVelocity.Y ?? 0f));
        var current = new TruckSight(t.Transform.Position, t.Transform.Forward, t.Transform.Up,
            t.CurrentSpeed / TruckController.MphPerMetrePerSecond, yawRate, trailer?.Transform.Up,
            t.getRigidbody()?.Velocity ?? default, t.getRigidbody()?.AngularVelocity.Y ?? 0f);
        if (style != AutopilotStyle.Human) return current;
        _buttons.Hands ??= new AutopilotHands();
        _sight ??= new DelayedSight(AutopilotHands.SightDelay);
        // Seen late, the truck is judged where it will have got to by then, as a driver allows for it.
        return _sight.See(now, current).Ahead(_sight.Delay);
    }

    private static bool tracing => AutopilotTrace.On;
    private float _tracedAt = -1f;

    private void trace(float now, Vector3 position, float speed, float target, float steer)
    {
        if (tracing && truck != null && truck.SceneObject.GetComponent<AutopilotTrace.Knocks>() == null) truck.SceneObject.AddComponent<AutopilotTrace.Knocks>();
        if (!tracing || now - _tracedAt < AutopilotTrace.Every - 1e-4f) return;
        _tracedAt = now;
        var trailer = truck?.SceneObject.GetComponentInChildren<TrailerController>();
        var trailerUp = trailer != null ? trailer.Transform.Up.Y : float.NaN;
        var body = truck!.getRigidbody();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ap t={now:F1} pos=({position.X:F1},{position.Y:F1},{position.Z:F1}) v={speed:F1} want={target:F1} steer={steer:F2} roll={InputManager.roll:F2} vel=({body?.Velocity.X:F1},{body?.Velocity.Y:F1},{body?.Velocity.Z:F1}) grounded={truck.Wheel_Colliders.Count(w => w.IsGrounded)} up={truck.Transform.Up.Y:F2} trailerUp={trailerUp:F2} {state} off={_follower.OffLine:F1} head={_follower.HeadingOff:F2} brk={_follower.Braking:F2} gear={truck.currentGear} motor={truck.motorInput:F1} brake={truck.brakeInput:F1} edge={_router?.World.RoadEdgeAt(position.X, position.Z):F1} slope={_router?.World.Slope(position.X, position.Z):F0}"));
    }

    /// <summary>
    /// The follower asks for a share of the lock per radian off the line, which suits the slow
    /// end; at speed a full press gives only the angle the grip allows, so the wheel angle that
    /// takes the truck onto the pursuit point (a curve of 2 sin(off) ÷ distance) is asked for as a
    /// share of that, whichever asks more.
    /// </summary>
    private float pursuitSteer(float steer, float speed)
    {
        if (truck == null || truck.wheelbase <= 0f || speed < 1f || _follower.PursuitDistance < 1f) return steer;
        var curve = 2f * MathF.Sin(_follower.HeadingOff) / _follower.PursuitDistance;
        var angle = MathF.Atan(truck.wheelbase * curve) * 180f / MathF.PI;
        var lockAngle = truck.steerLock(speed, Time.FixedDeltaTime);
        if (lockAngle <= 0f) return steer;
        var pursuit = Math.Clamp(angle / lockAngle, -1f, 1f);
        return MathF.Abs(pursuit) > MathF.Abs(steer) ? pursuit : steer;
    }

    private float _rollover;

    /// <summary>Share of the rig's rollover limit its bends are planned for, and the most the turn it is making may reach.</summary>
    private const float PlannedRolloverShare = 0.4f;
    private const float TurningRolloverShare = 0.55f;

    private void tune(Level? level)
    {
        _hasTrailer = level is { hasTrailer: true } && !TrailerController.trailerBroken;
        var hasCargo = _hasTrailer || (truck?.itemsCount ?? 0) > 0;
        var maxSpeed = (truck?.MaxSpeed ?? 60f) / TruckController.MphPerMetrePerSecond;
        _follower.TopSpeed = MathF.Min(maxSpeed * 0.97f, hasCargo ? 22f : 32f);
        // Bends are planned inside what a full press turns at speed, with room to catch up.
        var fullPress = truck is { steerGrip: > 0f } ? 0.8f * truck.steerGrip : float.MaxValue;
        _follower.LateralGrip = MathF.Min(hasCargo ? 2.4f : 3.4f, fullPress);
        // Not only the tyres: a tall truck or a rig tips before it slides.
        _rollover = (truck?.rolloverLimit ?? 0f) * TruckTuning.Gravity;
        if (_rollover > 0f) _follower.LateralGrip = MathF.Min(_follower.LateralGrip, PlannedRolloverShare * _rollover);
        // A trailer pushes on: the truck's brakes shed little speed with one behind.
        _maxBraking = _hasTrailer ? 1.1f : hasCargo ? 2.0f : 2.6f;
    }

    /// <summary>
    /// The goals still to reach, in order: the checkpoints by their number (a random chain shows
    /// one at a time), then the finish. The way is planned through all of them, so the truck
    /// does not slow down at a gate it only has to pass.
    /// </summary>
    internal void pickGoal(Vector3 position)
    {
        var goals = _goalFinder.Find(position);
        var first = goals.Count > 0 ? goals[0].Goal : null;
        if (!ReferenceEquals(first, _goal) || goals.Count != _goals.Count)
        {
            _goal = first;
            _goalPosition = first?.Transform.Position ?? default;
            _goals.Clear();
            foreach (var g in goals) _goals.Add(g.Goal.Transform.Position);
            _replanAt = 0f;
            _goalsChanged = true;
        }
    }

    private void plan(Vector3 position, float now)
    {
        var route = new List<Vector3> { position };
        var from = position;
        // Turning round costs a long truck, and more with a trailer, the time of a good stretch of road.
        var heading = truck?.Transform.Forward ?? default;
        var turnCost = GameManager.instance.getCurrentLevel() is { hasTrailer: true } ? CoursePlanner.TrailerTurnCost : CoursePlanner.TurnCost;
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
        _replanAt = now + 5f;
        // On the way to the same goals, keep the line held unless the new one is clearly shorter: a
        // truck turning on the spot would otherwise flip between going on and turning back.
        if (!_goalsChanged && _follower.Length > 0f && _follower.OffLine < 8f)
        {
            var length = 0f;
            for (var i = 1; i < route.Count; i++) length += Vector2.Distance(new Vector2(route[i - 1].X, route[i - 1].Z), new Vector2(route[i].X, route[i].Z));
            if (length > _follower.Remaining + _follower.OffLine - 20f) return;
        }
        _goalsChanged = false;
        _follower.SetPath(route);
        if (tracing)
            Console.Error.WriteLine("ap plan t=" + now.ToString("F1", CultureInfo.InvariantCulture) + " goals=" + string.Join(" ", _goals.Select(g => $"({g.X:F0},{g.Z:F0})"))
                + " route=" + string.Join(" ", route.Select(p => $"({p.X:F0},{p.Z:F0})")));
    }

    /// <summary>Taps the reset button for one fixed step; the scene driver sees it on its next step.</summary>
    private void pressRefresh()
    {
        if (tracing)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ap reset t={Time.GameTime:F1} speed={truck?.CurrentSpeed:F1} vy={truck?.getRigidbody()?.Velocity.Y:F2} up={truck?.Transform.Up.Y:F2}"));
        _buttons.PressRefresh();
    }

    internal static void ResetStatics() => SceneManager.SceneLoaded -= attach;
}
