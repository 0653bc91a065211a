using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game;

/// <summary>
/// Drives a computer truck in the arena straight through its truck model: at the nearest other
/// truck to ram it, backing off from walls it runs into or gets stuck on, and turning away from
/// water ahead. It never touches the player's input state.
/// </summary>
public class ArenaBotDriver : Behaviour
{
    /// <summary>Fastest chase, m/s: rams hurt, and the truck still turns.</summary>
    public float chaseSpeed = 16f;

    /// <summary>How far ahead walls are looked for, m.</summary>
    public float lookAhead = 7f;

    public float backOffTime = 1.6f;

    private readonly PathFollower steering = new() { SteerGain = 2.2f };
    private TruckController? truck;
    private Rigidbody? body;
    private OnlineViewScript? network;
    private float backOffUntil = -1f;
    private float backOffSteer;
    private float stuckSince = -1f;
    private float upsideDownSince = -1f;
    private WorldPlan? world;

    /// <summary>The truck chased last, for tests and the debugger.</summary>
    public Transform? target { get; private set; }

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

        if (now < backOffUntil)
        {
            truck.Move(backOffSteer, -1f, 0f);
            return;
        }

        target = nearestTruck(position);
        var aim = target?.Position ?? Vector3.Zero;
        var steer = steering.SteerTowards(position, forward, aim);

        // Water ahead: turn hard away from it instead.
        if (world != null)
        {
            var ahead = position + forward * (8f + speed);
            if (world.InWater(ahead.X, ahead.Z)) steer = steer >= 0f ? 1f : -1f;
        }

        // A wall straight ahead, or a truck that pushes and does not move: back off, turning.
        var wallAhead = wallWithin(position + Vector3.UnitY * 1.2f, forward, lookAhead + speed * 0.3f);
        if (speed < 1.2f) { if (stuckSince < 0f) stuckSince = now; }
        else stuckSince = -1f;
        if (wallAhead || stuckSince >= 0f && now - stuckSince > 2.5f)
        {
            backOffUntil = now + backOffTime;
            backOffSteer = steer >= 0f ? -1f : 1f;
            stuckSince = -1f;
            truck.Move(backOffSteer, -1f, 0f);
            return;
        }

        // Turn in slowly, then charge: at speed a truck would circle its target for ever.
        var turning = MathF.Abs(PathFollower.HeadingError(position, forward, aim));
        var wantSpeed = turning > 0.4f ? 6f : chaseSpeed;
        var throttle = speed < wantSpeed ? 1f : 0f;
        truck.Move(steer, throttle, speed > wantSpeed + 2f ? 0.5f : 0f);
    }

    /// <summary>Whether a fixed obstacle on the "Default" layer (the arena's walls and stacks) is this close ahead.</summary>
    private bool wallWithin(Vector3 origin, Vector3 direction, float distance)
    {
        // From the middle of the truck: its own parts are skipped, the first other hit counts.
        foreach (var hit in Physics.RaycastAll(origin, direction, distance + 6f).OrderBy(h => h.Distance))
        {
            if (hit.Collider.Transform.IsChildOf(Transform) || hit.Collider.SceneObject == SceneObject) continue;
            return hit.Collider.AttachedRigidbody == null && Layers.LayerToName(hit.Collider.SceneObject.Layer) == "Default"
                && hit.Distance < distance + frontOffset();
        }
        return false;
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

    private Transform? nearestTruck(Vector3 position)
    {
        Transform? best = null;
        var bestDistance = float.MaxValue;
        foreach (var view in OnlineController.client.Views)
        {
            if (!view.IsAlive || view.SceneObject == SceneObject) continue;
            var other = view.GetComponent<OnlineViewScript>();
            var model = view.GetComponent<TruckController>();
            if (other == null || model == null || model.health <= 0f || other.destroyedHere) continue;
            var d = Vector3.DistanceSquared(view.Transform.Position, position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = view.Transform;
        }
        return best;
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
