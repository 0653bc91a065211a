/*
 * Checks the geometry of SpotProjector.Coverage and the layout of TextMesh. The projector tests
 * hang a projector 4 m above the origin, pointing down, and sample how strongly single world
 * points are lit, from 0 to 1. The text tests read BlockOrigin and LineHeight directly, with no
 * drawing involved.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Rendering;

public class ProjectorAndTextTests : EngineTestBase
{
    private static SpotProjector DownwardProjector(Action<SpotProjector>? configure = null)
    {
        var o = new SceneObject("Pool");
        o.Transform.Position = new Vector3(0, 4, 0);
        // Looking straight down makes the forward axis parallel to the usual up vector, so +Z is
        // passed as up. This leaves the projector's sideways axis along world X.
        o.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        return o.AddComponent<SpotProjector>(p =>
        {
            p.FieldOfView = 90f;   // a 4 m radius pool on the ground below
            p.FarClipPlane = 10f;
            configure?.Invoke(p);
        });
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]       // under the projector
    [InlineData(2f, 0f, 1f)]       // well inside the ellipse
    [InlineData(5f, 0f, 0f)]       // outside its 4 m radius
    [InlineData(0f, 8f, 0f)]       // above the projector: behind it
    public void A_projector_covers_an_ellipse_along_its_axis(float x, float y, float coverage)
    {
        var p = DownwardProjector();
        // At 4 m a 90 degree field of view reaches 4 × tan 45° = 4 m to the side, so x = 2 is half
        // way out and x = 5 is outside. The far clip of 10 starts fading at 7.5 m and does not
        // touch these results.
        Assert.Equal(coverage, p.Coverage(new Vector3(x, y, 0f)), 3);
    }

    [Fact]
    public void The_pool_fades_out_towards_the_far_clip_and_stops_at_it()
    {
        var p = DownwardProjector(x => x.FarClipPlane = 5f);
        // The ground is 4 m away: within the last quarter of 5 m, so partly faded.
        var c = p.Coverage(Vector3.Zero);
        // With a far clip of 5 the fade starts at 3.75 m, so ground at 4 m has only just entered
        // it.
        Assert.InRange(c, 0.05f, 0.95f);
        p.FarClipPlane = 3.9f;
        Assert.Equal(0f, p.Coverage(Vector3.Zero));
        // The fade now starts at 12 m, so the same ground is fully lit again.
        p.FarClipPlane = 16f;
        Assert.Equal(1f, p.Coverage(Vector3.Zero), 3);
    }

    [Fact]
    public void A_wide_aspect_stretches_the_ellipse_sideways()
    {
        // A size of 1 and an aspect of 3 give half-axes of 3 along X and 1 along Z: 2.5 falls
        // inside, 1.5 outside.
        var p = DownwardProjector(x => { x.Orthographic = true; x.OrthographicSize = 1f; x.AspectRatio = 3f; });
        Assert.True(p.Coverage(new Vector3(2.5f, 0, 0)) > 0f);   // along the long axis
        Assert.Equal(0f, p.Coverage(new Vector3(0, 0, 1.5f)));   // past the short one
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, -2f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, -4f, 1f)]
    [InlineData(TextAnchor.UpperCenter, -2f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    public void The_anchor_places_the_text_block_around_the_object(TextAnchor anchor, float x, float y)
    {
        var t = new SceneObject("Label").AddComponent<TextMesh>(m => m.Anchor = anchor);
        // The origin is the block's top left corner, with y pointing up. For a block of 4 × 1,
        // LowerRight starts 4 to the left and 1 up, which puts the lower right corner on the
        // object.
        Assert.Equal(new Vector2(x, y), t.BlockOrigin(4f, 1f));
    }

    /// <summary>
    /// The rows fit font size × character size × 0.1, with a font size of 0 counting as 13: 150 × 1
    /// × 0.1 = 15 and 13 × 1 × 0.1 = 1.3.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1.3f)]
    [InlineData(150, 1f, 15f)]
    [InlineData(100, 0.1f, 1f)]
    public void Line_height_follows_font_size_and_character_size(int fontSize, float characterSize, float height)
    {
        var t = new SceneObject("Label").AddComponent<TextMesh>(m => { m.FontSize = fontSize; m.CharacterSize = characterSize; });
        Assert.Equal(height, t.LineHeight, 4);
    }
}
