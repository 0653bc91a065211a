using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>Scene queries and global settings of the physics world.</summary>
public static class PhysicsApi
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    // One query at a time on the main thread: the filters read these instead of capturing closures.
    private static int _queryMask;
    private static bool _queryTriggers;
    private static RigidBody? _queryIgnore;
    private static List<RaycastHit>? _queryAll;
    private static JVector _queryOrigin, _queryDirection;
    private static readonly DynamicTree.RayCastFilterPre _pre = Accept;
    private static readonly DynamicTree.RayCastFilterPost _collectAll = CollectAll;
    private static readonly List<(int, JVector, float)> _terrainHits = new();

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Gravity;
        set => PhysicsWorld.Gravity = value;
    }

    /// <summary>
    /// Draws moving bodies between their last two steps (the window host turns it on). Physics and
    /// game code only ever see the step poses.
    /// </summary>
    public static bool Interpolation { get; set; }

    /// <summary>Whether queries hit triggers unless told otherwise (off by default).</summary>
    public static bool QueriesHitTriggers { get; set; }

    internal static void Reset()
    {
        QueriesHitTriggers = false;
        Interpolation = false;
        _queryMask = 0;
        _queryTriggers = false;
        _queryIgnore = null;
        _queryAll = null;
        _queryOrigin = _queryDirection = default;
        _terrainHits.Clear();
    }

    /// <summary>Stops (or restores) contacts and trigger reports between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        PhysicsWorld.Matrix.SetLayerCollision(layer1, layer2, !ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !PhysicsWorld.Matrix.LayersCollide(layer1, layer2);

    /// <summary>Stops (or restores) contacts between two particular colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        PhysicsWorld.Registry.EnsureId(a);
        PhysicsWorld.Registry.EnsureId(b);
        PhysicsWorld.Matrix.SetIgnoreCollision(a, b, ignore);
    }

    /// <summary>Nearest hit along a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool? hitTriggers = null) =>
        Cast(origin, direction, maxDistance, layerMask, hitTriggers ?? QueriesHitTriggers, null, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        Cast(origin, direction, maxDistance, layerMask, QueriesHitTriggers, null, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(origin, direction, maxDistance, layerMask, QueriesHitTriggers, null, out _);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? hitTriggers = null)
    {
        var hits = new List<RaycastHit>();
        var len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0)) return [];
        PhysicsWorld.Flush();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers ?? QueriesHitTriggers;
        _queryIgnore = null;
        _queryAll = hits;
        _queryOrigin = origin;
        _queryDirection = direction / len;
        try
        {
            var max = MathF.Min(maxDistance, 1e9f);
            PhysicsWorld.World.DynamicTree.RayCast(_queryOrigin, _queryDirection, max, _pre, _collectAll, out _, out _, out _);
            foreach (var t in PhysicsWorld.Registry.Terrains)
            {
                if (!Accepts(t.Owner, t.Body.Jitter)) continue;
                _terrainHits.Clear();
                t.RayCast(_queryOrigin, _queryDirection, max, _terrainHits, out _, out _);
                foreach (var (_, n, l) in _terrainHits) hits.Add(MakeHit(t.Owner, origin, _queryDirection, n, l));
            }
            _terrainHits.Clear();
        }
        finally
        {
            _queryAll = null;
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    internal static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers,
        RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0)) return false;
        PhysicsWorld.Flush();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = ignore;
        JVector dir = direction / len;
        var max = MathF.Min(maxDistance, 1e9f);
        Collider? found = null;
        var foundNormal = JVector.Zero;
        if (PhysicsWorld.World.DynamicTree.RayCast(origin, dir, max, _pre, null, out var proxy, out var normal, out var lambda)
            && proxy is IColliderShape owned)
        {
            found = owned.Owner;
            foundNormal = normal;
            max = lambda;
        }
        // Terrain answers from its grid; a hit counts when nearer than what the tree found.
        foreach (var t in PhysicsWorld.Registry.Terrains)
        {
            if (!Accepts(t.Owner, t.Body.Jitter)) continue;
            if (!t.RayCast(origin, dir, max, null, out var tn, out var tl)) continue;
            found = t.Owner;
            foundNormal = tn;
            max = tl;
        }
        if (found == null) return false;
        hit = MakeHit(found, origin, dir, foundNormal, max);
        return true;
    }

    private static RaycastHit MakeHit(Collider c, Vector3 origin, Vector3 dir, Vector3 normal, float lambda)
    {
        if (Vector3.Dot(normal, dir) > 0) normal = -normal;
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -dir;
        return new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = n,
            Distance = lambda,
            Collider = c,
            Rigidbody = c.AttachedRigidbody,
        };
    }

    private static bool Accept(IDynamicTreeProxy proxy)
    {
        // Terrain triangles are met through their height field instead.
        if (proxy is not IColliderShape owned || proxy is TerrainTriangleShape) return false;
        return Accepts(owned.Owner, ((Jitter2.Collision.Shapes.RigidBodyShape)proxy).RigidBody);
    }

    private static bool Accepts(Collider c, RigidBody body)
    {
        if (c.IsTrigger && !_queryTriggers) return false;
        if (_queryIgnore != null && body == _queryIgnore) return false;
        var layer = c.SceneObject.Layer;
        return (uint)layer >= Layers.Count || (_queryMask & (1 << layer)) != 0;
    }

    private static bool CollectAll(DynamicTree.RayCastResult result)
    {
        if (result.Entity is IColliderShape owned)
            _queryAll!.Add(MakeHit(owned.Owner, _queryOrigin, _queryDirection, result.Normal, result.Lambda));
        return false;
    }
}
