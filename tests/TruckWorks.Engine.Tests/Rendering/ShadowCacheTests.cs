/*
 * Plays a renderer's shadow frames against a ShadowCache and checks when the cached shadows are
 * redrawn and which casters are still drawn over them. Frame is the driver: it classifies the live
 * casters, redraws the cache if needed, and returns those left to draw. The tests call it
 * repeatedly with a moved eye, a moved caster or a caster gone, then read the returned list and
 * the running count in Bakes. The cache carries its state from one Frame call to the next, so the
 * order of calls in a test is part of what it checks.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Rendering;

public class ShadowCacheTests : EngineTestBase
{
    /// <summary>
    /// A Vector3 cannot be a constant or a default parameter value, so Frame takes a nullable sun
    /// and falls back to this one.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    /// <summary>
    /// Constant because the InlineData rows and Frame's default arguments need compile-time values.
    /// </summary>
    private const float Distance = 60f;
    private const int Size = 1024;

    /// <summary>
    /// The position is set before the cache first sees the caster, so being placed does not count
    /// as a move.
    /// </summary>
    private static MeshRenderer Caster(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>One frame as the renderer runs it: sort the casters, redraw the cache if needed (with what is not moving); returns the casters drawn over it.</summary>
    private static List<MeshRenderer> Frame(ShadowCache cache, Vector3 eye, Vector3 forward, IEnumerable<MeshRenderer> casters, Vector3? sun = null, float distance = Distance, int size = Size)
    {
        // IsAlive is tested first, so the scene object of a destroyed renderer is not asked
        // whether it is active.
        var list = casters.Where(r => r.IsAlive && r.SceneObject.ActiveInHierarchy).ToList();
        // ToList makes Classify run here, once for each caster and before any redraw; a lazy query
        // would run after AddBaked and see the changed cache.
        var each = list.Where(r => cache.Classify(r, r.SceneObject.Transform.LocalToWorldMatrix) == ShadowCache.Kind.EachFrame).ToList();
        var wanted = ShadowCache.Aim(eye, forward, distance);
        // A caster dropped from the list is never classified, so its disappearance has to be found
        // by AnyCachedGone even when the camera and sun stand still.
        if (cache.NeedsBake(wanted, sun ?? Sun, distance, size) || cache.AnyCachedGone())
        {
            cache.BeginBake(wanted, sun ?? Sun, distance, size);
            foreach (var r in list.Where(r => !cache.IsMoving(r))) cache.AddBaked(r, r.SceneObject.Transform.LocalToWorldMatrix);
            // A newcomer was classified as drawn each frame but has just gone into the cache.
            // Leaving it in the list would draw it twice, so only movers remain.
            each.RemoveAll(r => !cache.IsMoving(r));
        }
        return each;
    }

    /// <summary>
    /// SnapStep(60) is 9, and a drift of exactly 9 m is not yet past it, so the redraw comes one
    /// half-metre later. The radius checked at the end is 60 * 0.55 + 9 = 42 m.
    /// </summary>
    [Fact]
    public void A_camera_creeping_forward_redraws_the_cache_only_each_time_it_passes_the_snap_step()
    {
        var cache = new ShadowCache();
        var world = Enumerable.Range(0, 20).Select(i => Caster("house" + i, new Vector3(i * 7, 0, -i * 5))).ToList();
        var step = ShadowCache.SnapStep(Distance);
        Assert.Equal(9f, step, 3);
        var bakesAt = new List<float>();
        // Steps of 0.5 are exact in binary, so the distances add up without rounding and can be
        // compared exactly.
        for (var z = 0f; z > -60f; z -= 0.5f)
        {
            var before = cache.Bakes;
            var each = Frame(cache, new Vector3(0, 2, z), -Vector3.UnitZ, world);
            if (cache.Bakes != before) bakesAt.Add(-z);
            // Holds on the first frame too: the houses are newcomers there, but the same frame
            // bakes them.
            Assert.Empty(each);
        }
        // The first frame, then every 9.5 m: the first half-metre step beyond 9 m.
        Assert.Equal(new[] { 0f, 9.5f, 19f, 28.5f, 38f, 47.5f, 57f }, bakesAt);
        // The cache's area grows by the drift it allows, so the view's own stays covered.
        Assert.Equal(Distance * 0.55f + step, ShadowCache.Radius(Distance), 3);
    }

    /// <summary>
    /// Each row changes one input against the same baked state. A sunTurn of 0.05 tilts the sun by
    /// about 2.7 degrees.
    /// </summary>
    [Theory]
    [InlineData(8.9f, 0f, Distance, Size, false)]   // within the step
    [InlineData(9.1f, 0f, Distance, Size, true)]    // past it
    [InlineData(0f, 0.05f, Distance, Size, true)]   // the sun moved
    [InlineData(0f, 0f, 100f, Size, true)]          // another quality level's distance
    [InlineData(0f, 0f, Distance, 2048, true)]      // or map size
    public void The_cache_is_redrawn_for_a_drift_past_the_step_or_another_sun_distance_or_size(float drift, float sunTurn, float distance, int size, bool redrawn)
    {
        var cache = new ShadowCache();
        // A new cache asks for a redraw whatever it is given, as nothing has been drawn yet.
        Assert.True(cache.NeedsBake(Vector3.Zero, Sun, Distance, Size));
        // BeginBake alone records the aim, sun, distance and size that NeedsBake compares with; no
        // caster has to be added.
        cache.BeginBake(Vector3.Zero, Sun, Distance, Size);
        var sun = Vector3.Normalize(Sun + new Vector3(sunTurn, 0, 0));
        Assert.Equal(redrawn, cache.NeedsBake(new Vector3(drift, 0, 0), sun, distance, size));
    }

    [Fact]
    public void A_caster_that_moves_is_taken_out_of_the_cache_once_and_drawn_every_frame_after()
    {
        var cache = new ShadowCache();
        var house = Caster("house", new Vector3(5, 0, -10));
        var truck = Caster("truck", new Vector3(0, 0, -8));
        var eye = new Vector3(0, 2, 0);
        Assert.Empty(Frame(cache, eye, -Vector3.UnitZ, [house, truck]));
        Assert.Empty(Frame(cache, eye, -Vector3.UnitZ, [house, truck]));
        Assert.Equal(1, cache.Bakes);

        // It moves: its old depth is in the cache, so the cache is drawn again without it.
        truck.SceneObject.Transform.Position += new Vector3(0, 0, -0.2f);
        // The eye has not moved, so the redraw can only come from the truck's 0.2 m step.
        Assert.Equal([truck], Frame(cache, eye, -Vector3.UnitZ, [house, truck]));
        Assert.Equal(2, cache.Bakes);
        // Standing still again does not put it back; the cache stays.
        for (var i = 0; i < 10; i++) Assert.Equal([truck], Frame(cache, eye, -Vector3.UnitZ, [house, truck]));
        Assert.Equal(2, cache.Bakes);
    }

    [Fact]
    public void A_newcomer_is_drawn_over_the_cache_until_the_next_redraw_takes_it_in()
    {
        var cache = new ShadowCache();
        var house = Caster("house", new Vector3(5, 0, -10));
        Frame(cache, Vector3.Zero, -Vector3.UnitZ, [house]);
        // A cell that came into its level-of-detail band.
        var cell = Caster("cell", new Vector3(-5, 0, -12));
        // The new cell alone does not cause a redraw; the count of one below proves it.
        Assert.Equal([cell], Frame(cache, Vector3.Zero, -Vector3.UnitZ, [house, cell]));
        Assert.Equal(1, cache.Bakes);
        // The eye goes 10 m forward, past the 9 m step, and the redraw that follows bakes the
        // cell.
        Assert.Empty(Frame(cache, new Vector3(0, 0, -10), -Vector3.UnitZ, [house, cell]));
        Assert.Equal(2, cache.Bakes);
    }

    [Fact]
    public void A_cached_caster_switched_off_or_destroyed_redraws_the_cache_so_its_shadow_goes()
    {
        var cache = new ShadowCache();
        var gate = Caster("gate", new Vector3(0, 0, -10));
        var house = Caster("house", new Vector3(5, 0, -10));
        Frame(cache, Vector3.Zero, -Vector3.UnitZ, [gate, house]);
        Frame(cache, Vector3.Zero, -Vector3.UnitZ, [gate, house]);
        Assert.Equal(1, cache.Bakes);

        // The gate is still passed to Frame below; the filter on active objects is what takes it
        // out.
        gate.SceneObject.SetActive(false);
        Frame(cache, Vector3.Zero, -Vector3.UnitZ, [gate, house]);
        Assert.Equal(2, cache.Bakes);
        // The redrawn cache no longer holds the gate, so its absence must not cause a redraw on
        // every later frame.
        Frame(cache, Vector3.Zero, -Vector3.UnitZ, [gate, house]);
        Assert.Equal(2, cache.Bakes);

        SceneObject.Destroy(house.SceneObject);
        // One turn of the engine loop lies between Destroy and the next shadow frame, so the test
        // does not demand a redraw from Destroy alone.
        EngineLoopFrame();
        Frame(cache, Vector3.Zero, -Vector3.UnitZ, [gate, house]);
        Assert.Equal(3, cache.Bakes);
    }

    private static void EngineLoopFrame() => TruckWorks.Engine.Hosting.EngineLoop.Run(0.02);
}
