using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Tests.Core;
using Painter = TruckWorks.Engine.Rendering.EffectsPainter;

namespace TruckWorks.Engine.Tests.Rendering;

public class TextFacingTests : EngineTestBase
{
    /// <summary>
    /// A label turning about the vertical (the arena's health labels spin) reads left to right
    /// from a camera in front of the truck at every angle but edge-on: drawn turned round when
    /// its back is to the camera, never mirrored.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(45f, false)]
    [InlineData(135f, true)]
    [InlineData(180f, true)]
    [InlineData(225f, true)]
    [InlineData(315f, false)]
    public void a_label_seen_from_behind_is_drawn_turned_round_so_it_reads_left_to_right(float yawDegrees, bool behind)
    {
        var camera = new Vector3(0f, 2f, 10f);   // looking along -Z: its right is +X
        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(0f, 3f, 0f);
        label.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        label.Transform.LocalScale = new Vector3(0.1f);
        var world = label.Transform.LocalToWorldMatrix;

        Assert.Equal(behind, Painter.SeenFromBehind(world, camera));
        var side = Painter.SeenFromBehind(world, camera) ? -1f : 1f;
        var drawnRight = Vector3.TransformNormal(Vector3.UnitX, world) * side;
        Assert.True(drawnRight.X > 0f, $"at {yawDegrees} degrees the text runs towards {drawnRight}");
    }

    /// <summary>A software renderer never samples the labels' font anisotropically (a label seen edge on stalled llvmpipe for minutes).</summary>
    [Theory]
    [InlineData(Engine.Rendering.Quality.AnisotropicFiltering.ForceEnable, false, Raylib_cs.TextureFilter.Anisotropic16X)]
    [InlineData(Engine.Rendering.Quality.AnisotropicFiltering.Enable, false, Raylib_cs.TextureFilter.Anisotropic4X)]
    [InlineData(Engine.Rendering.Quality.AnisotropicFiltering.ForceEnable, true, Raylib_cs.TextureFilter.Trilinear)]
    [InlineData(Engine.Rendering.Quality.AnisotropicFiltering.Enable, true, Raylib_cs.TextureFilter.Trilinear)]
    [InlineData(Engine.Rendering.Quality.AnisotropicFiltering.Disable, false, Raylib_cs.TextureFilter.Trilinear)]
    public void the_font_is_filtered_anisotropically_only_on_a_graphics_card(Engine.Rendering.Quality.AnisotropicFiltering setting, bool software, Raylib_cs.TextureFilter expected) =>
        Assert.Equal(expected, Painter.FontFilter(setting, software));
}
