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
/// truck to ram it, backing away for a new run-up once a ram has stopped it, backing off from
/// walls it runs into or gets stuck on, and turning away from water ahead. It never touches the
/// player's input state.
/// </summary>
public class ArenaBotDriver : Behaviour
{
    /// <summary>Fastest chase, m/s: rams hurt, and the truck still turns.</summary>
    public float chaseSpeed = 20f;

    /// <summary>How far ahead walls are looked for, m.</summary>
    public float lookAhead = 7f;

    public float backOffTime = 1.6f;

    /// <summary>Closer than this to its target and slow, a truck backs away for a run-up instead of shoving, m.</summary>
    public float shoveDistance = 11f;

    /// <summary>The run-up a truck backs away for, m, and the longest it backs for, s.</summary>
    public float runUpDistance = 30f;
    public float runUpTime = 2.5f;

    private enum Mode { Chase, BackOff, RunUp, Detour }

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

    /// <summary>What the truck is doing: "Chase", "BackOff" or "RunUp", for tests and the debugger.</summary>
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
        // Driving at a target, or backing from it for the next ram.
        noteHeading(now, target != null && (mode is Mode.Chase or Mode.Detour && MathF.Abs(error) < HeadingAngle || mode == Mode.RunUp && distance < runUpDistance + 10f));

        // Caught on something for a while: back in at a free start place.
        if (restartsWhenStuck && now - headingSince > StuckReset && now - resetAt > StuckReset)
        {
            resetAt = now;
            respawns++;
            respawn();
            headingSince = now;
            enter(Mode.Chase, now);
            return;
        }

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
            // Backing for a run-up swings the nose round to the target; backing off a wall goes straight.
            var steer = mode == Mode.RunUp ? -Math.Clamp(error * 2f, -1f, 1f) : backOffSteer;
            truck.Move(steer, -1f, 0f);
            return;
        }
        // A detour lasts until the way to the target is clear (or its time is up).
        var detouring = mode == Mode.Detour && now < modeUntil
            && (now - enteredAt < 1f || wallDistance(position + Vector3.UnitY * 1.2f, Vector3.Normalize((aim - position) with { Y = 0 } + new Vector3(1e-4f, 0, 0)),
                lookAhead + 8f).Distance < distance);
        if (!detouring)
        {
            mode = Mode.Chase;
            detourAim = Vector3.Zero;
        }
        var steerTo = steering.SteerTowards(position, forward, detouring ? detourAim : aim);

        // Water ahead: turn hard away from it instead.
        if (world != null)
        {
            var ahead = position + forward * (8f + speed);
            if (world.InWater(ahead.X, ahead.Z)) steerTo = steerTo >= 0f ? 1f : -1f;
        }

        // A wall straight ahead (short of the target), or a truck that pushes and does not move: back off, turning.
        var (wall, normal) = wallDistance(position + Vector3.UnitY * 1.2f, forward, lookAhead + speed * 0.3f);
        var wallAhead = wall < distance - 2f;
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


        // After a ram, a ram that has stopped against its target, or a target too close beside
        // it to turn onto: back away and come again at speed.
        var rammed = rammedAt > enteredAt && now - rammedAt > 0.25f;
        if (target != null && now - enteredAt > 1f && (rammed || distance < shoveDistance && (speed < 5f || MathF.Abs(error) > 1.2f)
            || distance < 30f && MathF.Abs(error) > 1.8f))
        {
            enter(Mode.RunUp, now + runUpTime);
            truck.Move(-Math.Clamp(error * 2f, -1f, 1f), -1f, 0f);
            return;
        }

        // Turn in slowly, then charge: at speed a truck would circle its target for ever.
        var wantSpeed = MathF.Abs(error) > 1f ? 3.5f : MathF.Abs(error) > 0.4f ? 6f : chaseSpeed;
        var throttle = speed < wantSpeed ? 1f : 0f;
        truck.Move(steerTo, throttle, speed > wantSpeed + 2f ? 0.5f : 0f);
    }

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

    private void respawn()
    {
        var starts = SceneObject.FindObjectsWithTag(Tags.StartPosition);
        if (starts.Count == 0 || body == null) return;
        var others = OnlineController.client.Views.Where(v => v.IsAlive && v.SceneObject != SceneObject).Select(v => v.Transform.Position).ToList();
        // Among the free places (nobody within 30 m), each time another one: a place that caught it once may again.
        var free = starts.Where(s => others.All(o => Vector3.DistanceSquared(o, s.Transform.Position) > 30f * 30f)).ToList();
        if (free.Count == 0) free = starts.ToList();
        var start = free[(respawns * 3 + (network?.networkView?.ViewId ?? 0)) % free.Count];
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

    private const float BotDistanceFactor = 3f;

    /// <summary>The nearest other live truck; the one chased stays chased unless another is much nearer.</summary>
    protected virtual Transform? pickTarget(Vector3 position)
    {
        Transform? best = null;
        var bestDistance = float.MaxValue;
        var current = float.MaxValue;
        foreach (var view in OnlineController.client.Views)
        {
            if (!view.IsAlive || view.SceneObject == SceneObject) continue;
            var other = view.GetComponent<OnlineViewScript>();
            var model = view.GetComponent<TruckController>();
            if (other == null || model == null || model.health <= 0f || other.destroyedHere) continue;
            var d = Vector3.DistanceSquared(view.Transform.Position, position);
            // Players come first: another computer truck is chased only when it is much nearer.
            if ((other.botName.Length > 0 || view.GetComponent<ArenaBotDriver>() != null) && view.SceneObject.Tag != Tags.Player) d *= BotDistanceFactor * BotDistanceFactor;
            if (view.Transform == target) current = d;
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = view.Transform;
        }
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
