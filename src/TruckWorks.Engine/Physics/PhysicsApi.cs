using System.Numerics;

namespace TruckWorks.Engine.Physics;

/// <summary>Scene queries and global settings of the physics world.</summary>
public static class PhysicsApi
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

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
        RayQueries.Reset();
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
        RayQueries.Cast(origin, direction, maxDistance, layerMask, hitTriggers ?? QueriesHitTriggers, null, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        RayQueries.Cast(origin, direction, maxDistance, layerMask, QueriesHitTriggers, null, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RayQueries.Cast(origin, direction, maxDistance, layerMask, QueriesHitTriggers, null, out _);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? hitTriggers = null) =>
        RayQueries.All(origin, direction, maxDistance, layerMask, hitTriggers ?? QueriesHitTriggers);
}
