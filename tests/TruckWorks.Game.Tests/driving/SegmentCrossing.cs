/*
 * Solves for where the line through a and b meets the triangle's plane, leaving as soon as one of
 * the coordinates u, v or t is out of range.
 */
using System.Numerics;

namespace TruckWorks.Game.Tests.driving;

/// <summary>Whether a line segment passes through a triangle (Möller–Trumbore), for camera sight checks.</summary>
public static class SegmentCrossing
{
    public static bool Crosses(Vector3 a, Vector3 b, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var d = b - a;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var pv = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, pv);
        // Near zero the segment is parallel to the triangle or the triangle has no area, and the
        // divisions below would break down.
        if (MathF.Abs(det) < 1e-9f) return false;
        var tv = a - v0;
        var u = Vector3.Dot(tv, pv) / det;
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(d, qv) / det;
        if (v < 0f || u + v > 1f) return false;
        var t = Vector3.Dot(e2, qv) / det;
        // The direction is not normalised, so t is 0 at a and 1 at b.
        return t >= 0f && t <= 1f;
    }
}
