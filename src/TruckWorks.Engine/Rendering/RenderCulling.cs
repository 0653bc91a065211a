using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Engine.Rendering;

/// <summary>The renderer's choices that need no graphics device: what to draw, which lights, which shadows.</summary>
internal static class RenderCulling
{
    /// <summary>Why a renderer is or is not drawn by a camera.</summary>
    public enum Verdict
    {
        Drawn,

        /// <summary>Too small for its distance at the quality level's bias; also skipped for shadows.</summary>
        TooSmall,

        /// <summary>Beyond the camera's far clip or its layer's distance.</summary>
        TooFar,

        OutsideView,
    }

    /// <summary>
    /// Judges world bounds for a camera at <paramref name="eye"/>; <paramref name="distance"/>
    /// is from the eye to the bounding sphere (0 inside it).
    /// </summary>
    public static Verdict Judge(in Frustum frustum, Vector3 eye, Vector3 min, Vector3 max, float farClip, float[]? layerDistances, int layer, float lodBias, out float distance)
    {
        var centre = (min + max) * 0.5f;
        var radius = (max - min).Length() * 0.5f;
        distance = MathF.Max(0f, Vector3.Distance(centre, eye) - radius);
        if (lodBias > 0f && distance > QualitySettings.SizeCullRatio * radius * lodBias) return Verdict.TooSmall;
        var far = farClip;
        if (layerDistances != null && layer >= 0 && layer < layerDistances.Length && layerDistances[layer] > 0f)
            far = MathF.Min(far, layerDistances[layer]);
        if (distance > far) return Verdict.TooFar;
        return frustum.IntersectsBox(min, max) ? Verdict.Drawn : Verdict.OutsideView;
    }

    /// <summary>
    /// True when a camera at <paramref name="eye"/> is within the band [from, to) of the box,
    /// both ends scaled by <paramref name="lodBias"/>; a bias of 0 keeps full detail everywhere
    /// (bands that start at 0 draw, stand-ins that start further out do not).
    /// </summary>
    public static bool InLodBand(Vector3 eye, Vector3 min, Vector3 max, float from, float to, float lodBias) =>
        InLodBand(eye, (min, max), (min, max), from, to, lodBias);

    /// <summary>The same with the far end of the band measured to another box.</summary>
    public static bool InLodBand(Vector3 eye, (Vector3 Min, Vector3 Max) fromBox, (Vector3 Min, Vector3 Max) toBox, float from, float to, float lodBias)
    {
        if (lodBias <= 0f) return from <= 0f;
        static float To((Vector3 Min, Vector3 Max) b, Vector3 eye) => Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye);
        return To(fromBox, eye) >= from * lodBias && To(toBox, eye) < to * lodBias;
    }

    /// <summary>
    /// The point and spot lights the shader gets: lit, reaching into the view, nearest first by
    /// the distance to the edge of their reach, at most <paramref name="max"/>.
    /// </summary>
    public static void PickLights(IReadOnlyList<Light> lights, in Frustum frustum, Vector3 eye, int max, List<Light> result)
    {
        result.Clear();
        foreach (var l in lights)
        {
            if (l.Type == LightType.Directional || !l.IsLit || l.Range <= 0f) continue;
            if (!frustum.IntersectsSphere(l.Transform.Position, l.Range)) continue;
            result.Add(l);
        }
        result.Sort((a, b) => Reach(a, eye).CompareTo(Reach(b, eye)));
        if (result.Count > max) result.RemoveRange(Math.Max(0, max), result.Count - Math.Max(0, max));
    }

    /// <summary>Where a frame light reaches: a sphere of its range, cut to its cone for a spot light.</summary>
    public readonly struct LightReach
    {
        public readonly Vector3 Position;
        public readonly Vector3 Direction;
        public readonly float Range;
        public readonly bool Spot;
        private readonly float _cos, _sin;

        public LightReach(Vector3 position, Vector3 direction, float range, bool spot, float spotAngle)
        {
            Position = position;
            Direction = direction;
            Range = range;
            Spot = spot;
            var half = Math.Clamp(spotAngle, 1f, 179f) * MathF.PI / 360f;
            _cos = MathF.Cos(half);
            _sin = MathF.Sin(half);
        }

        public static LightReach Of(Light l) =>
            new(l.Transform.Position, Vector3.Normalize(l.Transform.Forward), l.Range, l.Type == LightType.Spot, l.SpotAngle);

        /// <summary>True when the light's range reaches a box and, for a spot light, its cone reaches the box's bounding sphere.</summary>
        public bool Reaches(Vector3 min, Vector3 max)
        {
            if (Vector3.DistanceSquared(Vector3.Clamp(Position, min, max), Position) > Range * Range) return false;
            if (Spot)
            {
                var centre = (min + max) * 0.5f;
                var radius = (max - min).Length() * 0.5f;
                var v = centre - Position;
                var along = Vector3.Dot(v, Direction);
                if (along < -radius) return false;
                var across = MathF.Sqrt(MathF.Max(0f, v.LengthSquared() - along * along));
                // Distance from the sphere's centre to the cone's surface, outwards positive.
                if (_cos * across - _sin * along > radius) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Of the frame's lights (nearest to the camera first, whose pools show largest), the indices
    /// of those that reach a box, at most <paramref name="cap"/> and in the same order.
    /// </summary>
    public static int PickObjectLights(ReadOnlySpan<LightReach> frameLights, Vector3 min, Vector3 max, int cap, Span<int> into)
    {
        var n = 0;
        cap = Math.Min(cap, into.Length);
        for (var i = 0; i < frameLights.Length && n < cap; i++)
            if (frameLights[i].Reaches(min, max)) into[n++] = i;
        return n;
    }

    /// <summary>True when a box reaches into any of the volumes: both its bounding sphere and the box itself must (a long flat cell beside a volume does not).</summary>
    public static bool AnyReaches(ReadOnlySpan<Frustum> volumes, Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        var radius = (max - min).Length() * 0.5f;
        foreach (var v in volumes)
            if (v.IntersectsSphere(centre, radius) && v.IntersectsBox(min, max)) return true;
        return false;
    }

    private static float Reach(Light l, Vector3 from) => Vector3.Distance(l.Transform.Position, from) - l.Range;

    /// <summary>The first enabled directional light: the sun.</summary>
    public static Light? FindSun(IReadOnlyList<Light> lights)
    {
        foreach (var l in lights)
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
        return null;
    }

    /// <summary>Shadow-map samples for the sun: 0 none, 1 hard, 2 soft over 2 × 2 texels, 3 soft over 3 × 3.</summary>
    public static int ShadowMode(Light? sun)
    {
        if (sun == null || !sun.IsLit || sun.Shadows == LightShadows.None) return 0;
        if (QualitySettings.Shadows == ShadowQuality.Disable || QualitySettings.ShadowDistance <= 0f) return 0;
        if (sun.Shadows != LightShadows.Soft || QualitySettings.Shadows != ShadowQuality.All) return 1;
        return QualitySettings.SoftShadowTaps switch { >= 9 => 3, >= 4 => 2, _ => 1 };
    }
}
