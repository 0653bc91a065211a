using System.Numerics;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Decides what the sun's shadow map redraws. The still world's depth is kept in a cached map
/// drawn from a fixed placement; the placement moves only when the view's shadow area has moved
/// more than a snap step from it (or the sun, the distance or the map size changed), and only
/// then is the cache drawn again. Casters that moved since they were cached, and casters that
/// came into range since, are drawn over a copy of the cache every frame. A caster seen moving
/// once is drawn that way from then on; a cached caster that moved or went away (destroyed,
/// switched off) makes the cache stale, since its old depth is in it.
/// </summary>
internal sealed class ShadowCache
{
    /// <summary>Share of the shadow distance the shadow area may drift before the cache is redrawn.</summary>
    public const float SnapShare = 0.15f;

    /// <summary>How a caster is drawn this frame.</summary>
    public enum Kind
    {
        /// <summary>Its depth is in the cache as it stands.</summary>
        Cached,

        /// <summary>Drawn over the cache this frame (it moves, or it is not in the cache yet).</summary>
        EachFrame,
    }

    private readonly Dictionary<MeshRenderer, Matrix4x4> _baked = new();
    private readonly HashSet<MeshRenderer> _moving = new();
    private bool _valid, _stale;
    private Vector3 _sunDir;
    private float _distance;
    private int _size;

    /// <summary>Where the cached map is centred (meaningful once it was drawn).</summary>
    public Vector3 Centre { get; private set; }

    /// <summary>Times the cache was drawn, for figures and tests.</summary>
    public int Bakes { get; private set; }

    /// <summary>The drift allowed for a shadow distance.</summary>
    public static float SnapStep(float distance) => distance * SnapShare;

    /// <summary>The radius a cached map must cover: the view's own shadow sphere grown by the drift allowed.</summary>
    public static float Radius(float distance) => MathF.Max(1f, distance * 0.55f + SnapStep(distance));

    /// <summary>The centre of the view's shadow sphere: ahead of the eye by 45 % of the distance.</summary>
    public static Vector3 Aim(Vector3 eye, Vector3 forward, float distance) => eye + forward * (distance * 0.45f);

    /// <summary>
    /// True when the cache must be drawn again for a view aiming at <paramref name="wanted"/>:
    /// never drawn, marked stale, drifted past the snap step, or another sun, distance or size.
    /// </summary>
    public bool NeedsBake(Vector3 wanted, Vector3 sunDir, float distance, int size)
    {
        if (!_valid || _stale) return true;
        if (distance != _distance || size != _size) return true;
        if (Vector3.Dot(sunDir, _sunDir) < 0.99999f) return true;
        return Vector3.Distance(wanted, Centre) > SnapStep(distance);
    }

    /// <summary>How a caster standing at <paramref name="world"/> is drawn; a cached one that moved makes the cache stale.</summary>
    public Kind Classify(MeshRenderer renderer, in Matrix4x4 world)
    {
        if (_moving.Contains(renderer)) return Kind.EachFrame;
        if (!_baked.TryGetValue(renderer, out var at)) return Kind.EachFrame;
        if (at == world) return Kind.Cached;
        _moving.Add(renderer);
        _baked.Remove(renderer);
        _stale = true;
        return Kind.EachFrame;
    }

    /// <summary>True when a cached caster was destroyed or switched off: its depth would linger.</summary>
    public bool AnyCachedGone()
    {
        foreach (var r in _baked.Keys)
        {
            if (!r.IsAlive || !r.Enabled) return true;
            var o = r.SceneObject;
            if (!o.Scene.IsLive || !o.ActiveInHierarchy) return true;
        }
        return false;
    }

    /// <summary>Marks the cache to be drawn again at the next frame.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>True when the renderer has been seen moving.</summary>
    public bool IsMoving(MeshRenderer renderer) => _moving.Contains(renderer);

    /// <summary>Starts a new cache at <paramref name="centre"/>; add its casters with <see cref="AddBaked"/>.</summary>
    public void BeginBake(Vector3 centre, Vector3 sunDir, float distance, int size)
    {
        _baked.Clear();
        _moving.RemoveWhere(r => !r.IsAlive);
        Centre = centre;
        _sunDir = sunDir;
        _distance = distance;
        _size = size;
        _valid = true;
        _stale = false;
        Bakes++;
    }

    public void AddBaked(MeshRenderer renderer, in Matrix4x4 world) => _baked[renderer] = world;

    /// <summary>Forgets everything (a new scene, shadows switched off).</summary>
    public void Clear()
    {
        _baked.Clear();
        _moving.Clear();
        _valid = false;
        _stale = false;
    }
}
