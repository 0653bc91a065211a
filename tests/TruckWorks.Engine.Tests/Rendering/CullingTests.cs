using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Rendering;

public class CullingTests : EngineTestBase
{
    // A camera at the origin looking along −Z: 60° vertical, 16:9, 0.1 to 100 m.
    private static readonly Frustum View = Frustum.FromPerspective(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, -10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, 10f, 1f, false)]      // behind
    [InlineData(0f, 0f, -120f, 1f, false)]    // beyond the far plane
    [InlineData(0f, 0f, -100.5f, 1f, true)]   // straddles the far plane
    [InlineData(0f, 0f, 0f, 1f, true)]        // around the eye, across the near plane
    [InlineData(-30f, 0f, -10f, 1f, false)]   // far out to the left
    [InlineData(10.5f, 0f, -10f, 1f, true)]   // across the right edge (half-width at 11 m: 11.3 m)
    [InlineData(13f, 0f, -10f, 1f, false)]    // just past it
    [InlineData(0f, 7.6f, -10f, 1f, false)]   // above the top edge (half-height at 11 m: 6.35 m)
    [InlineData(0f, 7.6f, -10f, 2f, true)]    // a bigger box reaches back in
    public void Boxes_are_kept_exactly_when_they_reach_into_the_view(float x, float y, float z, float half, bool kept)
    {
        var c = new Vector3(x, y, z);
        var h = new Vector3(half);
        Assert.Equal(kept, View.IntersectsBox(c - h, c + h));
    }

    [Fact]
    public void Spheres_and_points_use_the_same_planes()
    {
        Assert.True(View.Contains(new Vector3(0, 0, -50)));
        Assert.False(View.Contains(new Vector3(0, 0, -0.05f)));
        Assert.False(View.IntersectsSphere(new Vector3(0, 0, 5), 4.9f));
        Assert.True(View.IntersectsSphere(new Vector3(0, 0, 5), 5.2f));
    }

    [Fact]
    public void A_turned_camera_sees_what_is_to_its_side()
    {
        var left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // forward becomes −X
        var turned = Frustum.FromPerspective(new Vector3(5, 0, 0), left, 60f, 1f, 0.1f, 100f);
        Assert.True(turned.IntersectsBox(new Vector3(-21, -1, -1), new Vector3(-19, 1, 1)));
        Assert.False(turned.IntersectsBox(new Vector3(-1, -1, -21), new Vector3(1, 1, -19)));
    }

    [Fact]
    public void Moved_bounds_enclose_the_rotated_box()
    {
        var world = Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var (min, max) = Frustum.TransformBounds(new Vector3(-1, -1, -1), new Vector3(1, 1, 1), world);
        var r = MathF.Sqrt(2f);
        Assert.Equal(new Vector3(10 - r, -1, -r), min, new Vector3Comparer());
        Assert.Equal(new Vector3(10 + r, 1, r), max, new Vector3Comparer());
    }

    [Theory]
    [InlineData(50f, 0, null, 1f, "Drawn")]
    [InlineData(150f, 0, null, 1f, "TooFar")]          // beyond the far clip of 100
    [InlineData(50f, 8, 30f, 1f, "TooFar")]            // its layer is cut at 30 m
    [InlineData(50f, 9, 30f, 1f, "Drawn")]             // other layers keep the far clip
    [InlineData(50f, 8, 0f, 1f, "Drawn")]              // 0 means "use the far clip"
    [InlineData(90f, 0, null, 0.1f, "TooSmall")]       // a 1 m box at 90 m with a low bias
    [InlineData(90f, 0, null, 0f, "Drawn")]            // bias 0 keeps everything
    public void The_view_distance_layers_and_detail_bias_decide_what_is_drawn(float z, int layer, float? layerDistance, float bias, string verdict)
    {
        float[]? layers = null;
        if (layerDistance is { } d)
        {
            layers = new float[32];
            layers[8] = d;
        }
        var c = new Vector3(0, 0, -z);
        var h = new Vector3(0.5f);
        Assert.Equal(verdict, RenderCulling.Judge(View, Vector3.Zero, c - h, c + h, 100f, layers, layer, bias, out _).ToString());
    }

    // A 64 m cell from x 0 to 64 and z 0 to 64, its detail drawn to 100 m and a stand-in from there.
    [Theory]
    [InlineData(32f, 32f, 1f, true)]      // above the cell
    [InlineData(-99f, 32f, 1f, true)]     // 99 m off its edge, not its centre
    [InlineData(-100f, 32f, 1f, false)]   // the stand-in starts exactly where the detail stops
    [InlineData(-71f, -71f, 1f, false)]   // off a corner: 100.4 m
    [InlineData(-40f, 32f, 0.3f, false)]  // the lowest quality switches at 30 m
    [InlineData(-190f, 32f, 2f, true)]    // the highest at 200 m
    [InlineData(-5000f, 32f, 0f, true)]   // a bias of 0 keeps the detail everywhere
    public void Exactly_one_level_of_detail_of_a_cell_draws_at_any_distance(float x, float z, float bias, bool detail)
    {
        var min = new Vector3(0, -5, 0);
        var max = new Vector3(64, 20, 64);
        var eye = new Vector3(x, 2, z);
        Assert.Equal(detail, RenderCulling.InLodBand(eye, min, max, 0f, 100f, bias));
        Assert.Equal(!detail, RenderCulling.InLodBand(eye, min, max, 100f, float.PositiveInfinity, bias));
    }

    [Fact]
    public void A_cells_far_version_hands_over_to_its_chunks_distant_one_without_gap_or_overlap()
    {
        // The chunk spans 0..128 m; its cell 64..128 m in x and 0..64 m in z. Near to 50 m, far to 120 m.
        var chunk = (new Vector3(0, -5, 0), new Vector3(128, 20, 128));
        var cell = (new Vector3(64, -5, 0), new Vector3(128, 20, 64));
        for (var x = -400f; x <= 500f; x += 7.3f)
            for (var z = -400f; z <= 500f; z += 11.1f)
            {
                var eye = new Vector3(x, 2, z);
                var near = RenderCulling.InLodBand(eye, cell, cell, 0f, 50f, 1f);
                var far = RenderCulling.InLodBand(eye, cell, chunk, 50f, 120f, 1f);
                var distant = RenderCulling.InLodBand(eye, chunk, chunk, 120f, float.PositiveInfinity, 1f);
                Assert.Equal(1, (near ? 1 : 0) + (far ? 1 : 0) + (distant ? 1 : 0));
            }
    }

    [Fact]
    public void Only_objects_inside_a_projectors_cone_get_the_projector_shader()
    {
        var o = new SceneObject("headlight");
        o.Transform.Position = new Vector3(0, 1, 0);
        var p = o.AddComponent<SpotProjector>(x => { x.FieldOfView = 40f; x.FarClipPlane = 30f; });
        Frustum[] volumes = [Frustum.FromViewProjection(p.ViewProjection)];
        var ahead = o.Transform.Position + o.Transform.Forward * 15f;
        Assert.True(p.Coverage(ahead) > 0f);
        Assert.True(RenderCulling.AnyReaches(volumes, ahead, 0.5f));
        Assert.False(RenderCulling.AnyReaches(volumes, o.Transform.Position - o.Transform.Forward * 5f, 1f));   // behind it
        Assert.False(RenderCulling.AnyReaches(volumes, o.Transform.Position + o.Transform.Forward * 40f, 5f));  // past its reach
        Assert.True(RenderCulling.AnyReaches(volumes, o.Transform.Position + o.Transform.Forward * 40f, 12f));  // a big one reaching back in
        Assert.False(RenderCulling.AnyReaches([], ahead, 0.5f));
    }

    [Fact]
    public void The_shader_gets_the_nearest_lit_lights_that_reach_into_the_view()
    {
        Light Lamp(string name, Vector3 at, float range = 5f, LightType type = LightType.Point)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            return o.AddComponent<Light>(l => { l.Type = type; l.Range = range; });
        }
        new SceneObject("Sun").AddComponent<Light>();
        var near = Lamp("near", new Vector3(0, 0, -10));
        var far = Lamp("far", new Vector3(0, 0, -60));
        var big = Lamp("big", new Vector3(0, 0, -40), range: 38f);   // its reach starts 2 m away
        var spot = Lamp("spot", new Vector3(3, 0, -20), type: LightType.Spot);
        Lamp("behind", new Vector3(0, 0, 30));
        var off = Lamp("off", new Vector3(0, 0, -5));
        off.Enabled = false;
        var dark = Lamp("dark", new Vector3(0, 0, -6));
        dark.Intensity = 0f;

        var picked = new List<Light>();
        RenderCulling.PickLights(Light.AllLights, View, Vector3.Zero, 8, picked);
        Assert.Equal(new[] { big, near, spot, far }, picked);

        RenderCulling.PickLights(Light.AllLights, View, Vector3.Zero, 2, picked);
        Assert.Equal(new[] { big, near }, picked);
    }

    [Fact]
    public void An_object_is_lit_only_by_the_frame_lights_whose_range_touches_its_bounds()
    {
        Light Lamp(Vector3 at, float range)
        {
            var o = new SceneObject("lamp");
            o.Transform.Position = at;
            return o.AddComponent<Light>(l => { l.Type = LightType.Point; l.Range = range; });
        }
        // The frame's list, nearest to the camera first.
        var frame = new List<Light>
        {
            Lamp(new Vector3(0, 0, -5), 3f),     // 5 m from the object's centre: touches its 2.5 m sphere
            Lamp(new Vector3(0, 0, -40), 10f),   // far from it
            Lamp(new Vector3(3, 0, 0), 1f),      // reaches 4 m, the sphere starts at 2.5 m
            Lamp(new Vector3(0, 6, 0), 3.4f),    // 6 m up: 3.4 + 2.5 falls 0.1 m short
            Lamp(new Vector3(0, -4, 0), 2f),
        };
        Span<int> into = stackalloc int[Light.MaxLightsPerObject];
        var n = RenderCulling.PickObjectLights(frame, Vector3.Zero, 2.5f, 8, into);
        Assert.Equal(new[] { 0, 2, 4 }, into[..n].ToArray());

        // The cap keeps the first ones of the frame's order.
        n = RenderCulling.PickObjectLights(frame, Vector3.Zero, 2.5f, 2, into);
        Assert.Equal(new[] { 0, 2 }, into[..n].ToArray());

        // A small object between two lamps gets none.
        Assert.Equal(0, RenderCulling.PickObjectLights(frame, new Vector3(0, 0, -20), 1f, 8, into));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
