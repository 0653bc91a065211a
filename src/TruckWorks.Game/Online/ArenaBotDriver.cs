using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Online;

/// <summary>
/// Drives a computer truck in the arena straight through its truck model: at the nearest other
/// truck (the player's or a computer's, no more than two computer trucks on one) to ram it,
/// turning away and driving off for a new run-up after a ram, backing off from walls it runs into
/// or gets stuck on, and turning away from water ahead. It never touches the player's input state.
/// </summary>
public class ArenaBotDriver : Behaviour
{
    /// <summary>Fastest chase, m/s: rams hurt, and the truck still turns.</summary>
    public float chaseSpeed = 25f;

    /// <summary>How far ahead walls are looked for, m.</summary>
    public float lookAhead = 7f;

    public float backOffTime = 1.6f;

    /// <summary>Closer than this to its target and slow, a truck backs away for a run-up instead of shoving, m.</summary>
    public float shoveDistance = 11f;

    /// <summary>The run-up a truck backs away for, m, and the longest it backs for, s.</summary>
    public float runUpDistance = 30f;
    public float runUpTime = 2.5f;

    private enum Mode { Chase, BackOff, RunUp, Detour, Swing, DriveOff }

    private readonly PathFollower steering = new() { SteerGain = 2.2f };
    private TruckController? truck;
    private Rigidbody? body;
    private OnlineViewScript? network;
    private Mode mode;
    private float modeUntil = -1f;
    private float backOffSteer;
    private Vector3 detourAim;
    private float stuckSince = -1f;
    private float upsideDownSince = -1f;
    private WorldPlan? world;

    /// <summary>What the truck is doing: "Chase", "BackOff", "RunUp", "Detour", "Swing" or "DriveOff", for tests and the debugger.</summary>
    public string state => mode.ToString();

    /// <summary>The truck chased last, for tests and the debugger.</summary>
    public Transform? target { get; private set; }

    /// <summary>Game time when the truck last drove at a target, nose towards it, or backed from it for a run-up.</summary>
    public float headingSince { get; private set; } = -1f;

    /// <summary>How often the truck was caught for long and started again.</summary>
    public int respawns { get; private set; }

    /// <summary>The longest stretch of game time, so far, without going for a target.</summary>
    public float longestWithoutTarget { get; private set; }

    // Within this angle of the target the truck counts as heading for it, radians.
    private const float HeadingAngle = 0.6f;

    protected override void Start()
    {
        truck = GetComponent<TruckController>();
        body = GetComponent<Rigidbody>();
        network = GetComponent<OnlineViewScript>();
        var scene = SceneObject.Scene?.Name;
        if (scene != null && Worlds.Exists(scene)) world = Worlds.Get(scene);
    }

    protected override void FixedUpdate()
    {
        if (truck == null || body == null) return;
        if (truck.health <= 0f || network is { isDestroyed: true })
        {
            truck.Move(0f, 0f, 1f);
            return;
        }
        var now = Time.GameTime;
        var position = Transform.Position;
        var forward = Transform.Forward;
        var speed = body.Velocity.Length();
        rightIfOverturned(now);

        target = pickTarget(position);
        var distance = target == null ? float.MaxValue : Vector3.Distance(target.Position, position);
        var aim = target == null ? Vector3.Zero : aimAt(target, position, distance, speed);
        var error = PathFollower.HeadingError(position, forward, aim);
        // A drive-off ends far enough from the target for a run-up (or when its time is up); then the truck turns back.
        if (mode == Mode.DriveOff && (now >= modeUntil || distance > DriveOffDistance || target == null)) enter(Mode.Chase, now);
        // Driving at a target, or away from it for the next ram.
        noteHeading(now, target != null && (mode is Mode.Chase or Mode.Detour && MathF.Abs(error) < HeadingAngle
            || mode is Mode.RunUp or Mode.Swing or Mode.DriveOff && distance < runUpDistance + 10f));

        // Caught on something for a while: back in at a free start place.
        if (restartsWhenStuck && now - headingSince > StuckReset && now - resetAt > StuckReset)
        {
            restart();
            return;
        }

        // After a ram: back a little with the wheels over, so that the nose swings off the target, then drive off.
        if (mode == Mode.Swing)
        {
            var awayError = PathFollower.HeadingError(position, forward, runUpAim);
            if (now < modeUntil && MathF.Abs(awayError) > 0.6f && !(speed < 1f && now - enteredAt > 0.8f))
            {
                truck.Move(-Math.Clamp(awayError * 2f, -1f, 1f), -1f, 0f);
                return;
            }
            enter(Mode.DriveOff, now + DriveOffTime);
        }
        var drivingOff = mode == Mode.DriveOff;
        // Where the truck drives now: at its target, or off to the side for a run-up.
        var goal = drivingOff ? runUpAim : aim;
        var goalDistance = drivingOff ? Vector3.Distance(runUpAim, position) : distance;
        var goalError = drivingOff ? PathFollower.HeadingError(position, forward, goal) : error;

        // A run-up ends once far enough, or as soon as the nose is round and there is room to charge.
        var runUpDone = mode == Mode.RunUp && (distance > runUpDistance || distance > 18f && MathF.Abs(error) < 0.3f);
        // Backing into something that does not give: drive out sideways instead.
        if (mode is Mode.RunUp or Mode.BackOff && speed < 1f && now - enteredAt > 0.8f)
        {
            var away = Vector3.Cross(Vector3.UnitY, (aim - position) with { Y = 0 });
            if (Vector3.Dot(away, forward) < 0f) away = -away;
            detourAt(now, position, away);
        }
        if (mode == Mode.BackOff && now >= modeUntil && detourAim != Vector3.Zero) enter(Mode.Detour, now + DetourTime);
        if (mode is Mode.RunUp or Mode.BackOff && now < modeUntil && !runUpDone)
        {
            // Backing from a target behind swings the nose round to it; backing off a wall goes straight.
            var steer = mode == Mode.RunUp ? -Math.Clamp(error * 2f, -1f, 1f) : backOffSteer;
            truck.Move(steer, -1f, 0f);
            return;
        }
        // A detour lasts until the way to the target is clear (or its time is up).
        var detouring = mode == Mode.Detour && now < modeUntil
            && (now - enteredAt < 1f || wallDistance(position + Vector3.UnitY * 1.2f, Vector3.Normalize((aim - position) with { Y = 0 } + new Vector3(1e-4f, 0, 0)),
                lookAhead + 8f).Distance < distance);
        if (!detouring && !drivingOff)
        {
            mode = Mode.Chase;
            detourAim = Vector3.Zero;
        }
        var steerTo = steering.SteerTowards(position, forward, detouring ? detourAim : goal);

        // Water ahead: turn hard away from it instead.
        if (world != null)
        {
            var ahead = position + forward * (8f + speed);
            if (world.InWater(ahead.X, ahead.Z)) steerTo = steerTo >= 0f ? 1f : -1f;
        }

        // A wall straight ahead (short of where it drives), or a truck that pushes and does not move: back off, turning.
        var (wall, normal) = wallDistance(position + Vector3.UnitY * 1.2f, forward, lookAhead + speed * 0.3f);
        var wallAhead = wall < goalDistance - 2f;
        if (speed < 1.2f) { if (stuckSince < 0f) stuckSince = now; }
        else stuckSince = -1f;
        if (wallAhead || stuckSince >= 0f && now - stuckSince > 2f)
        {
            // Back off, then go round: along the wall, on the side of the target.
            var along = wallAhead ? Vector3.Cross(Vector3.UnitY, normal with { Y = 0 }) : Vector3.Cross(Vector3.UnitY, forward with { Y = 0 });
            if (Vector3.Dot(along, aim - position) < 0f) along = -along;
            enter(Mode.BackOff, now + backOffTime);
            detourAim = position + Vector3.Normalize(along + new Vector3(1e-4f, 0, 0)) * DetourLength;
            backOffSteer = 0f;
            truck.Move(backOffSteer, -1f, 0f);
            return;
        }

        // After a ram, or a ram that has stopped against its target: turn away and drive off for the
        // next run-up, side on to the target while it turns back. A target close behind: back round to it.
        var rammed = rammedAt > enteredAt && now - rammedAt > 0.25f;
        if (target != null && !drivingOff && now - enteredAt > 1f)
        {
            if ((rammed || distance < shoveDistance && (speed < 5f || MathF.Abs(error) > 1.2f)))
            {
                runUpAim = runUpPoint(position, target.Position);
                enter(Mode.Swing, now + SwingTime);
                truck.Move(-Math.Clamp(PathFollower.HeadingError(position, forward, runUpAim) * 2f, -1f, 1f), -1f, 0f);
                return;
            }
            if (distance < 30f && MathF.Abs(error) > 1.8f)
            {
                enter(Mode.RunUp, now + runUpTime);
                truck.Move(-Math.Clamp(error * 2f, -1f, 1f), -1f, 0f);
                return;
            }
        }

        // Turn in, then charge.
        var wantSpeed = approachSpeed(MathF.Abs(goalError), drivingOff ? DriveOffSpeed : chaseSpeed);
        var throttle = speed < wantSpeed ? 1f : 0f;
        truck.Move(steerTo, throttle, speed > wantSpeed + 2f ? 0.5f : 0f);
    }

    // How long a truck backs to swing its nose off the target after a ram, and drives off before turning back, s;
    // its speed then, m/s, and how far from the target it turns back, m.
    private const float SwingTime = 1.2f;
    private const float DriveOffTime = 1.8f;
    private const float DriveOffSpeed = 11f;
    private const float DriveOffDistance = 22f;

    // Radians off the line straight away from the target that a truck drives off along.
    private const float DriveOffAngle = 1.3f;

    private Vector3 runUpAim;

    /// <summary>Where a truck drives off to after a ram: away from the target and well to one side, the side towards the middle of the arena.</summary>
    private static Vector3 runUpPoint(Vector3 position, Vector3 from)
    {
        var back = (position - from) with { Y = 0 };
        back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitX;
        var left = position + Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.UnitY, DriveOffAngle)) * DriveOffLength;
        var right = position + Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -DriveOffAngle)) * DriveOffLength;
        return (left with { Y = 0 }).LengthSquared() < (right with { Y = 0 }).LengthSquared() ? left : right;
    }

    private const float DriveOffLength = 35f;

    private void detourAt(float now, Vector3 position, Vector3 direction)
    {
        enter(Mode.Detour, now + DetourTime);
        detourAim = position + Vector3.Normalize(direction + new Vector3(1e-4f, 0, 0)) * DetourLength;
    }

    // How long and how far a truck drives round what stopped it.
    private const float DetourTime = 5f;
    private const float DetourLength = 25f;

    private float enteredAt = -10f;
    private float rammedAt = -10f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (target != null && mode == Mode.Chase && collision.Collider.Transform.IsChildOf(target)) rammedAt = Time.GameTime;
    }
    private float resetAt = -100f;

    // Seconds without going for a target after which the truck starts again at a start place.
    private const float StuckReset = 5f;

    /// <summary>Starts the truck again at a free start place, at rest, as a truck caught for long does.</summary>
    public void restart()
    {
        var now = Time.GameTime;
        resetAt = now;
        respawns++;
        respawn();
        headingSince = now;
        enter(Mode.Chase, now);
    }

    private void respawn()
    {
        var starts = SceneObject.FindObjectsWithTag(Tags.StartPosition);
        if (starts.Count == 0 || body == null) return;
        var others = OnlineController.client.Views.Where(v => v.IsAlive && v.SceneObject != SceneObject).Select(v => v.Transform.Position).ToList();
        // Among the free places (nobody within 30 m), each time another one: a place that caught it once may again.
        var free = starts.Where(s => others.All(o => Vector3.DistanceSquared(o, s.Transform.Position) > 30f * 30f)).ToList();
        if (free.Count == 0) free = starts.ToList();
        var start = free[(respawns * 3 + (network?.networkView?.ViewId ?? 0)) % free.Count];
        // Announced as a reset in the state stream: the room server lets a reset truck appear at a free start place.
        truck!.resets++;
        Transform.Position = start.Transform.Position + Vector3.UnitY * 1.5f;
        Transform.Rotation = start.Transform.Rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    private void enter(Mode m, float until)
    {
        mode = m;
        modeUntil = until;
        enteredAt = Time.GameTime;
        stuckSince = -1f;
    }

    private void noteHeading(float now, bool heading)
    {
        if (headingSince < 0f || heading) headingSince = now;
        longestWithoutTarget = MathF.Max(longestWithoutTarget, now - headingSince);
    }

    /// <summary>Where the truck drives to reach its target: by default where the target will be.</summary>
    protected virtual Vector3 aimAt(Transform target, Vector3 position, float distance, float speed) => lead(target, position, distance, speed);

    /// <summary>
    /// How fast the truck drives with its nose this far off where it drives to (radians), at most
    /// <paramref name="top"/>: slowly while it turns in, so as not to circle its target for ever.
    /// </summary>
    protected virtual float approachSpeed(float error, float top) => error > 1.2f ? 5f : error > 0.6f ? 12f : top;

    /// <summary>Whether a truck caught for long starts again at a free start place (a computer truck's way).</summary>
    protected virtual bool restartsWhenStuck => true;

    /// <summary>Where the target will be when this truck gets there, as far as a second ahead.</summary>
    protected static Vector3 lead(Transform target, Vector3 position, float distance, float speed)
    {
        var velocity = target.SceneObject.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        var t = Math.Clamp(distance / MathF.Max(speed, 8f), 0f, 1f);
        return target.Position + velocity with { Y = 0 } * t;
    }

    /// <summary>How far ahead a fixed obstacle on the "Default" layer (the arena's walls and stacks) is, and its face; infinity beyond the distance.</summary>
    private (float Distance, Vector3 Normal) wallDistance(Vector3 origin, Vector3 direction, float distance)
    {
        // From the middle of the truck: its own parts are skipped, the first other hit counts.
        foreach (var hit in PhysicsApi.RaycastAll(origin, direction, distance + 6f).OrderBy(h => h.Distance))
        {
            if (hit.Collider.Transform.IsChildOf(Transform) || hit.Collider.SceneObject == SceneObject) continue;
            // A ramp's slope is driven up, not backed off from.
            var isWall = hit.Collider.AttachedRigidbody == null && Layers.LayerToName(hit.Collider.SceneObject.Layer) is "Default" or GameLayers.Tree
                && MathF.Abs(hit.Normal.Y) < 0.5f;
            return isWall && hit.Distance < distance + frontOffset() ? (hit.Distance - frontOffset(), hit.Normal) : (float.PositiveInfinity, Vector3.Zero);
        }
        return (float.PositiveInfinity, Vector3.Zero);
    }

    private float front = -1f;

    // Distance from the truck's origin to its nose.
    private float frontOffset()
    {
        if (front >= 0f) return front;
        front = 3f;
        foreach (var box in SceneObject.GetComponentsInChildren<BoxCollider>())
            front = MathF.Max(front, -(box.Center.Z - box.Size.Z / 2f));
        return front;
    }

    /// <summary>At most this many computer trucks go for one truck at once, while another is there to go for.</summary>
    public const int MaxChasers = 2;

    /// <summary>
    /// The nearest other live truck, player or computer, that fewer than <see cref="MaxChasers"/>
    /// other computer trucks already go for; the one chased stays chased unless another is much nearer.
    /// </summary>
    protected virtual Transform? pickTarget(Vector3 position)
    {
        Transform? best = null, nearest = null;
        var bestDistance = float.MaxValue;
        var nearestDistance = float.MaxValue;
        var current = float.MaxValue;
        var chasers = OnlineController.client.Views.Select(v => v.IsAlive ? v.GetComponent<ArenaBotDriver>() : null).OfType<ArenaBotDriver>().ToList();
        foreach (var view in OnlineController.client.Views)
        {
            if (!view.IsAlive || view.SceneObject == SceneObject) continue;
            var other = view.GetComponent<OnlineViewScript>();
            var model = view.GetComponent<TruckController>();
            if (other == null || model == null || model.health <= 0f || other.destroyedHere || other.isDestroyed) continue;
            var d = Vector3.DistanceSquared(view.Transform.Position, position);
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = view.Transform;
            }
            var taken = 0;
            foreach (var c in chasers)
                if (c != this && c.target == view.Transform && c.truck is { health: > 0f }) taken++;
            // Nor one that goes for this truck: two that go for each other meet nose to nose.
            var mutual = view.GetComponent<ArenaBotDriver>() is { } theirs && theirs.target == Transform;
            if (taken >= MaxChasers || mutual) continue;
            if (view.Transform == target) current = d;
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = view.Transform;
        }
        best ??= nearest;
        return current < float.MaxValue && bestDistance > current * 0.5f * 0.5f ? target : best;
    }

    private void rightIfOverturned(float now)
    {
        if (Transform.Up.Y > 0.3f)
        {
            upsideDownSince = -1f;
            return;
        }
        if (upsideDownSince < 0f) upsideDownSince = now;
        if (now - upsideDownSince < 3f) return;
        upsideDownSince = -1f;
        truck!.refreshTruck(0f);
    }
}
