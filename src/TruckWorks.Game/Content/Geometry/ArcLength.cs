namespace TruckWorks.Game.Content.Geometry;

/// <summary>Finds where along a polyline a distance falls, from its cumulative segment distances.</summary>
internal static class ArcLength
{
    /// <summary>The segment holding <paramref name="s"/> (clamped to the length) and the fraction <paramref name="t"/> along it.</summary>
    public static int Segment(IReadOnlyList<float> distance, float length, float s, out float t)
    {
        s = Math.Clamp(s, 0f, length);
        var lo = 0;
        var hi = distance.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (distance[mid] <= s) lo = mid; else hi = mid;
        }
        var span = distance[lo + 1] - distance[lo];
        t = span > 1e-6f ? (s - distance[lo]) / span : 0f;
        return lo;
    }
}
