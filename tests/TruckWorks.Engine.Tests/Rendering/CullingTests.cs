using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Rendering.Geometry;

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
        bool Reaches(Vector3 centre, Vector3 half) => RenderCulling.AnyReaches(volumes, centre - half, centre + half);
        var f = o.Transform.Forward;
        Assert.True(Reaches(ahead, new Vector3(0.5f)));
        Assert.False(Reaches(o.Transform.Position - f * 5f, new Vector3(1f)));    // behind it
        Assert.False(Reaches(o.Transform.Position + f * 40f, new Vector3(5f)));   // past its reach
        Assert.True(Reaches(o.Transform.Position + f * 40f, new Vector3(12f)));   // a big one reaching back in
        // A wide, thin slab 13 m under the cone: its bounding sphere reaches in, the slab does not.
        var slab = o.Transform.Position + f * 15f - Vector3.UnitY * 13f;
        var flat = new Vector3(20f, 0.1f, 20f);
        Assert.True(volumes[0].IntersectsSphere(slab, flat.Length()));
        Assert.False(Reaches(slab, flat));
        Assert.True(Reaches(slab + Vector3.UnitY * 8f, flat));
        Assert.False(RenderCulling.AnyReaches([], ahead - Vector3.One, ahead + Vector3.One));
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
        RenderCulling.PickLights(Registered<Light>.All, View, Vector3.Zero, 8, picked);
        Assert.Equal(new[] { big, near, spot, far }, picked);

        RenderCulling.PickLights(Registered<Light>.All, View, Vector3.Zero, 2, picked);
        Assert.Equal(new[] { big, near }, picked);
    }

    private static RenderCulling.LightReach Point(Vector3 at, float range) => new(at, -Vector3.UnitZ, range, false, 0f);

    private static int[] Pick(RenderCulling.LightReach[] frame, Vector3 centre, Vector3 half, int cap = 8)
    {
        Span<int> into = stackalloc int[Light.MaxLightsPerObject];
        var n = RenderCulling.PickObjectLights(frame, centre - half, centre + half, cap, into);
        return into[..n].ToArray();
    }

    [Fact]
    public void An_object_is_lit_only_by_the_frame_lights_whose_range_reaches_its_box()
    {
        // The frame's list, nearest to the camera first; a 2 m cube at the origin.
        var frame = new[]
        {
            Point(new Vector3(0, 0, -5), 4.1f),     // 4 m from the cube's face
            Point(new Vector3(0, 0, -40), 10f),     // far from it
            Point(new Vector3(3, 0, 0), 2.5f),      // 2 m from the face, reaching well in
            Point(new Vector3(2.9f, 2.9f, 0), 2.6f), // 2.69 m from the edge: short, though its sphere meets the cube's bounding sphere
            Point(new Vector3(0, -4, 0), 3.5f),
            Point(new Vector3(0.5f, 0, 0), 0.1f),   // inside the cube
        };
        Assert.Equal(new[] { 0, 2, 4, 5 }, Pick(frame, Vector3.Zero, Vector3.One));

        // The cap keeps the first ones of the frame's order.
        Assert.Equal(new[] { 0, 2 }, Pick(frame, Vector3.Zero, Vector3.One, cap: 2));
        Assert.Empty(Pick(frame, Vector3.Zero, Vector3.One, cap: 0));

        // A small object between two lamps gets none.
        Assert.Empty(Pick(frame, new Vector3(0, 0, -20), new Vector3(0.5f)));
    }

    [Fact]
    public void A_long_flat_ground_cell_is_not_lit_by_a_lamp_beside_it_that_only_its_bounding_sphere_reaches()
    {
        // A 64 m by 64 m cell, 1 m thick: its bounding sphere reaches 45 m from its centre.
        var lamp = Point(new Vector3(40, 5, 40), 10f);
        Assert.Empty(Pick([lamp], Vector3.Zero, new Vector3(32, 0.5f, 32)));
        Assert.Equal(new[] { 0 }, Pick([Point(new Vector3(30, 5, 20), 10f)], Vector3.Zero, new Vector3(32, 0.5f, 32)));
    }

    [Theory]
    [InlineData(0f, 0f, -20f, 1f, true)]     // straight ahead
    [InlineData(0f, 0f, 20f, 1f, false)]     // behind the lamp
    [InlineData(0f, 0f, -45f, 1f, false)]    // beyond its range
    [InlineData(15f, 0f, -10f, 1f, false)]   // beside the cone (27.5° half angle: 5.2 m wide at 10 m)
    [InlineData(6.5f, 0f, -10f, 1f, true)]   // just outside the cone's edge, but the box reaches in
    [InlineData(15f, 0f, -10f, 8f, true)]    // a bigger box reaches into the cone
    [InlineData(0f, 0f, 0.5f, 1f, true)]     // around the lamp itself
    public void A_spot_light_reaches_only_what_is_inside_its_cone(float x, float y, float z, float half, bool lit)
    {
        // A headlight looking along −Z: 40 m, 55°; behind it in the frame's order a street lamp that reaches everything here.
        var headlight = new RenderCulling.LightReach(Vector3.Zero, -Vector3.UnitZ, 40f, true, 55f);
        var lamp = Point(new Vector3(0, 6, -10), 60f);
        Assert.Equal(lit ? new[] { 0, 1 } : new[] { 1 }, Pick([headlight, lamp], new Vector3(x, y, z), new Vector3(half)));
        // With room for one light, an object outside the cone gets the lamp instead of losing the slot to the headlight.
        Assert.Equal(lit ? new[] { 0 } : new[] { 1 }, Pick([headlight, lamp], new Vector3(x, y, z), new Vector3(half), cap: 1));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
