using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Which pairs may touch: the symmetric 32 × 32 layer matrix, pairs of colliders told to ignore each
/// other, and pairs of bodies a joint keeps apart (counted, since several joints can join the same two).
/// </summary>
internal sealed class LayerMatrix
{
    private readonly uint[] _collides = new uint[Layers.Count];
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<long, int> _ignoredBodies = new();

    public LayerMatrix() => Clear();

    public void Clear()
    {
        Array.Fill(_collides, uint.MaxValue);
        _ignoredColliders.Clear();
        _ignoredBodies.Clear();
    }

    public bool LayersCollide(int a, int b) =>
        (uint)a >= Layers.Count || (uint)b >= Layers.Count || (_collides[a] & (1u << b)) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0-31.");
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>Layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int CollisionMask(int layer) => (uint)layer < Layers.Count ? (int)_collides[layer] : -1;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Both colliders need ids (see <see cref="BodyRegistry.EnsureId"/>).</summary>
    public void SetIgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ignore) _ignoredColliders.Add(PairKey(a.Id, b.Id));
        else _ignoredColliders.Remove(PairKey(a.Id, b.Id));
    }

    public bool IsPairIgnored(Collider a, Collider b)
    {
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id))) return true;
        if (_ignoredBodies.Count == 0 || a.Body == null || b.Body == null) return false;
        return _ignoredBodies.ContainsKey(PairKey(a.Body.Id, b.Body.Id));
    }

    /// <summary>Whether two colliders may touch at all: their layers collide and the pair is not ignored.</summary>
    public bool MayTouch(Collider a, Collider b) =>
        LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && !IsPairIgnored(a, b);

    public void IgnoreBodies(PhysicsBody a, PhysicsBody b, bool ignore)
    {
        var key = PairKey(a.Id, b.Id);
        _ignoredBodies.TryGetValue(key, out var n);
        n += ignore ? 1 : -1;
        if (n > 0) _ignoredBodies[key] = n;
        else _ignoredBodies.Remove(key);
    }
}
