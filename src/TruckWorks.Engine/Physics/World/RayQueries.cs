/*
 * Finds what a ray hits by asking two sources: the world's tree for ordinary shapes, then each
 * registered terrain for its height field. All collects the hits and sorts them, while Cast keeps
 * the nearest by shortening the ray as it goes. Both flush pending colliders, then set the static
 * query fields before casting, because the tree's filter callbacks read them. Accepts applies the
 * same rules to both sources.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>Ray queries against the Jitter world's tree and the terrains' height fields.</summary>
internal static class RayQueries
{
    // One query at a time on the main thread: the filters read these instead of capturing closures.
    private static int _queryMask;
    private static bool _queryTriggers;
    private static RigidBody? _queryIgnore;
    private static List<RaycastHit>? _queryAll;
    private static JVector _queryOrigin, _queryDirection;
    private static readonly DynamicTree.RayCastFilterPre _pre = Accept;
    private static readonly DynamicTree.RayCastFilterPost _collectAll = CollectAll;
    private static readonly List<(int, JVector, float)> _terrainHits = new();

    /// <summary>
    /// Cast leaves its ignored body in the field after returning, so this also lets go of that
    /// reference.
    /// </summary>
    public static void Reset()
    {
        _queryMask = 0;
        _queryTriggers = false;
        _queryIgnore = null;
        _queryAll = null;
        _queryOrigin = _queryDirection = default;
        _terrainHits.Clear();
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] All(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        var hits = new List<RaycastHit>();
        var len = direction.Length();
        // Written as negated tests so that NaN is turned away along with zero and negative values.
        if (!(len > 0) || !(maxDistance > 0)) return [];
        PhysicsWorld.Flush();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        // Clears what an earlier Cast may have left, or that body's hits would be missing here.
        _queryIgnore = null;
        _queryAll = hits;
        _queryOrigin = origin;
        // At unit length the ray parameter is a distance: (0, 0, 5) becomes (0, 0, 1).
        _queryDirection = direction / len;
        try
        {
            var max = MathF.Min(maxDistance, 1e9f);
            PhysicsWorld.World.DynamicTree.RayCast(_queryOrigin, _queryDirection, max, _pre, _collectAll, out _, out _, out _);
            foreach (var t in PhysicsWorld.Registry.Terrains)
            {
                if (!Accepts(t.Owner, t.Body.Jitter)) continue;
                // Emptied per terrain, or the loop below would add the previous terrain's hits
                // again under this one's collider.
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
        // Sort is unstable, so hits at equal distances come in no set order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>The nearest hit along the ray; <paramref name="ignore"/>'s own colliders are passed through.</summary>
    public static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers,
        PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0)) return false;
        PhysicsWorld.Flush();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = ignore?.Jitter;
        JVector dir = direction / len;
        var max = MathF.Min(maxDistance, 1e9f);
        Collider? found = null;
        var foundNormal = JVector.Zero;
        if (PhysicsWorld.World.DynamicTree.RayCast(origin, dir, max, _pre, null, out var proxy, out var normal, out var lambda)
            && proxy is IColliderShape owned)
        {
            found = owned.Owner;
            foundNormal = normal;
            // Terrains are now asked only up to this hit: with a range of 100 and a shape at 40
            // the limit is 40, and a terrain hit at 25 lowers it to 25 for the next.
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
        // Turns the normal against the ray: for a ray going straight down, (0, -1, 0) becomes (0,
        // 1, 0). A zero normal cannot be normalised, so the reversed ray direction is used.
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
        // Layer 3 passes when bit 3 (value 8) is set in the mask. A layer out of range, negative
        // ones included through the uint cast, passes whatever the mask.
        return (uint)layer >= Layers.Count || (_queryMask & (1 << layer)) != 0;
    }

    private static bool CollectAll(DynamicTree.RayCastResult result)
    {
        if (result.Entity is IColliderShape owned)
            _queryAll!.Add(MakeHit(owned.Owner, _queryOrigin, _queryDirection, result.Normal, result.Lambda));
        // Refusing each hit after noting it keeps the tree from settling on the nearest, so
        // farther ones are reported too.
        return false;
    }
}
