/*
 * Compares ExactMath's matrix and vector operations with those of System.Numerics, within small
 * tolerances, on matrices built from scale, rotation and translation. A flattened matrix covers
 * the case with no inverse.
 */
using System.Numerics;
using TruckWorks.Engine.Maths;

namespace TruckWorks.Engine.Tests.Core;

public class ExactMathTests
{
    /// <summary>
    /// Row-vector order: scale applies first, then rotation, then translation. The three axes scale
    /// differently, so swapped axes show up.
    /// </summary>
    private static Matrix4x4 Trs(float x, float y, float z, float yaw, float pitch, float scale) =>
        Matrix4x4.CreateScale(scale, scale * 0.5f, scale * 2f) * Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, 0.3f) * Matrix4x4.CreateTranslation(x, y, z);

    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            Assert.Equal(expected[r, c], actual[r, c], 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(120.5f, -3f, 88f, 1.2f, -0.4f, 0.75f)]
    [InlineData(-900f, 40f, 2500f, 3.1f, 1.1f, 2.5f)]
    public void The_scalar_forms_agree_with_the_library_on_pose_matrices(float x, float y, float z, float yaw, float pitch, float scale)
    {
        var a = Trs(x, y, z, yaw, pitch, scale);
        // Reuses the inputs in other places to get an unrelated second pose; scale must not be
        // zero because of the reciprocal.
        var b = Trs(-y, z * 0.5f, x, pitch, yaw, 1f / scale);
        Near(a * b, ExactMath.Multiply(a, b));
        Assert.True(ExactMath.Invert(a, out var inverse));
        Near(Matrix4x4.Identity, ExactMath.Multiply(a, inverse));
        var p = new Vector3(3f, -7f, 11f);
        Assert.True(Vector3.Distance(Vector3.Transform(p, a), ExactMath.Transform(p, a)) < 1e-3f);
        // A quarter of the way from p to -p is p / 2, here (1.5, -3.5, 5.5).
        Assert.True(Vector3.Distance(Vector3.Lerp(p, -p, 0.25f), ExactMath.Lerp(p, -p, 0.25f)) < 1e-5f);
    }

    [Fact]
    public void A_singular_matrix_has_no_inverse()
    {
        var flat = Matrix4x4.CreateScale(1f, 0f, 1f);
        Assert.False(ExactMath.Invert(flat, out var inverse));
        // A failed inversion fills the result with NaN, as Matrix4x4.Invert does, so using it by
        // mistake cannot pass for a real matrix.
        Assert.True(float.IsNaN(inverse.M11));
    }
}
