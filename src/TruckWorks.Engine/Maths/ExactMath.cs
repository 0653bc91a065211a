/*
 * Computes interpolation, point transforms, matrix products and inverses one float at a time, with
 * no shared state and no calls between the methods. Float addition is not associative, so the
 * order and grouping of terms are part of the result: rearranging a formula can change its last
 * bits. Matrices follow the row-vector convention, with translation in the fourth row.
 */
using System.Numerics;

namespace TruckWorks.Engine.Maths;

/// <summary>
/// The few vector and matrix operations whose System.Numerics forms round differently with and
/// without fused multiply-add, written as plain scalar arithmetic: the simulation gives the same
/// bits on every processor.
/// </summary>
public static class ExactMath
{
    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate: from 10 to 20, 0.25 gives 12.5 and 1.5
    /// gives 25. At t = 1 rounding can leave the result slightly off b.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>A point through a matrix (row-vector convention, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>).</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>
    /// The product applies a first and then b: transforming a point by it matches a transform by a
    /// followed by one by b, up to rounding. Swapping the arguments reverses that order.
    /// </summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The inverse of a 4 × 4 matrix by cofactors; false (and NaNs) when it is singular.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        // Every element is copied to a local before result is written, so one variable may serve
        // as both input and output.
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        // Determinants of 2 × 2 blocks from the last two rows, shared by the cofactors of the
        // first and second rows.
        var kpLo = k * p - l * o;
        var jpLn = j * p - l * n;
        var joKn = j * o - k * n;
        var ipLm = i * p - l * mm;
        var ioKm = i * o - k * mm;
        var inJm = i * n - j * mm;

        var a11 = f * kpLo - g * jpLn + h * joKn;
        var a12 = -(e * kpLo - g * ipLm + h * ioKm);
        var a13 = e * jpLn - f * ipLm + h * inJm;
        var a14 = -(e * joKn - f * ioKm + g * inJm);
        var det = a * a11 + b * a12 + c * a13 + d * a14;
        // float.Epsilon is the smallest positive float, so only a determinant computed as exactly
        // 0 stops here; a nearly singular matrix goes on and can get very large entries.
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        var inv = 1f / det;

        // Blocks from rows two and four, then from rows two and three, for the result's last two
        // columns.
        var gpHo = g * p - h * o;
        var fpHn = f * p - h * n;
        var foGn = f * o - g * n;
        var epHm = e * p - h * mm;
        var eoGm = e * o - g * mm;
        var enFm = e * n - f * mm;
        var glHk = g * l - h * k;
        var flHj = f * l - h * j;
        var fkGj = f * k - g * j;
        var elHi = e * l - h * i;
        var ekGi = e * k - g * i;
        var ejFi = e * j - f * i;

        // Cofactors go in transposed: a11 to a14, from the first row, fill the first column. For a
        // pure move by 5 in x, det is 1 and a14 is -5, so M41 becomes -5, the move back.
        result = new Matrix4x4(
            a11 * inv,
            -(b * kpLo - c * jpLn + d * joKn) * inv,
            (b * gpHo - c * fpHn + d * foGn) * inv,
            -(b * glHk - c * flHj + d * fkGj) * inv,
            a12 * inv,
            (a * kpLo - c * ipLm + d * ioKm) * inv,
            -(a * gpHo - c * epHm + d * eoGm) * inv,
            (a * glHk - c * elHi + d * ekGi) * inv,
            a13 * inv,
            -(a * jpLn - b * ipLm + d * inJm) * inv,
            (a * fpHn - b * epHm + d * enFm) * inv,
            -(a * flHj - b * elHi + d * ejFi) * inv,
            a14 * inv,
            (a * joKn - b * ioKm + c * inJm) * inv,
            -(a * foGn - b * eoGm + c * enFm) * inv,
            (a * fkGj - b * ekGi + c * ejFi) * inv);
        return true;
    }
}
