/*
 * Checks with weak references and forced collections that a scene change frees the old level, and
 * when. PlayOldLevel builds and runs a level, then hands back weak references to a large array and
 * a busy behaviour; the tests load another scene, collect, and see whether the targets are gone.
 * Strong references must stay out of the test methods, or they would keep alive what is being
 * measured. The later tests pass a loading screen to the load, which lets the old level go before
 * the new one builds.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Tests.Core;

/// <summary>What of the old level is still reachable when a load has just swapped it out (where the change collects).</summary>
public class SceneChangeMemoryTests : EngineTestBase
{
    private sealed class Payload : Behaviour
    {
        /// <summary>
        /// 1 &lt;&lt; 20 is 1,048,576 bytes, so an old level kept by mistake costs real memory.
        /// </summary>
        public byte[] Data = new byte[1 << 20];
    }

    /// <summary>Runs every frame and a sequence that never ends, so the frame lists and the scheduler know it.</summary>
    private sealed class Busy : Behaviour
    {
        protected internal override void Start() => StartCoroutine(Forever());

        protected internal override void Update() { }

        private static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    // A reference to one object of the old level that something forgot to drop (a field, a list).
    private SceneObject? _stale;

    /// <summary>
    /// Kept out of line so that its locals and temporaries end with its own stack frame; inlined,
    /// they could live on in the test method and hold the level through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (WeakReference<byte[]> Data, WeakReference<Busy> Busy) PlayOldLevel()
    {
        SceneManager.Register("old", _ =>
        {
            var world = new SceneObject("World");
            var chunk = new SceneObject("Chunk");
            chunk.Transform.SetParent(world.Transform);
            new SceneObject("Sign").Transform.SetParent(chunk.Transform);
            new SceneObject("Heavy").AddComponent<Payload>().Transform.SetParent(world.Transform);
            new SceneObject("Driver").AddComponent<Busy>().Transform.SetParent(world.Transform);
        });
        SceneManager.LoadScene("old");
        // Frames must run before the change, so that Start has launched the endless coroutine and
        // the updates are under way.
        host.Step(3);
        // Sign hangs under Chunk, which hangs under World. If its parent link outlived the change,
        // this one reference would reach World and from there the payload.
        _stale = SceneObject.Find("Sign");
        // The weak reference is to the array and not to its behaviour, so it shows whether the
        // data itself is freed.
        return (new WeakReference<byte[]>(SceneObject.FindObjectOfType<Payload>()!.Data),
            new WeakReference<Busy>(SceneObject.FindObjectOfType<Busy>()!));
    }

    [Fact]
    public void right_after_the_swap_nothing_holds_the_old_level_but_the_stale_reference_itself()
    {
        var (data, busy) = PlayOldLevel();
        SceneManager.Register("new", _ => new SceneObject("New World"));
        var load = SceneManager.LoadSceneAsync("new");
        while (!load.IsDone) host.Step();

        // The first collection finds the dead objects, the wait lets their finalizers run, and the
        // second frees what those finalizers were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(data.TryGetTarget(out _), "a reference to one old object kept its whole level");
        Assert.False(busy.TryGetTarget(out _), "the frame lists or the scheduler still hold an old behaviour");
        Assert.NotNull(_stale);
        Assert.False(_stale.IsAlive);
        // Cutting the parent link is what limits the stale reference to its own object.
        Assert.Null(_stale.Transform.Parent);
    }

    [Fact]
    public void a_load_behind_a_loading_screen_lets_the_old_level_go_before_its_first_stage_and_the_screen_at_the_swap()
    {
        var (data, _) = PlayOldLevel();
        // This test is about the timing of the release, so the deliberate leak is dropped first.
        _stale = null;
        var screen = new SceneObject("Loading Screen");
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(screen.Transform);
        var kept = new SceneObject("Music");
        SceneObject.DontDestroyOnLoad(kept);
        var world = SceneObject.Find("World")!;
        var stagesSeen = new List<string>();
        SceneManager.RegisterStaged("new", Stages);
        // An iterator's body runs only when it is first advanced, so the roots are recorded as the
        // build begins and not when the load is requested.
        IEnumerable<float> Stages(Scene _)
        {
            // What the old scene still has when the build begins.
            stagesSeen.Add(string.Join(",", SceneManager.ActiveScene.RootObjects.Select(r => r.Name)));
            yield return 0.5f;
            new SceneObject("New World");
        }

        // Handed a child: its root is what stays.
        var load = SceneManager.LoadSceneAsync("new", bar);
        Assert.True(world.IsAlive, "nothing goes before the frame's loads run");
        host.Step();
        // World has gone and the screen has stayed. Music is missing although it is alive, because
        // objects marked to survive loads are not among the active scene's roots.
        Assert.Equal(["Loading Screen"], stagesSeen);
        Assert.False(world.IsAlive);
        Assert.True(screen.IsAlive && bar.IsAlive && kept.IsAlive);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(data.TryGetTarget(out _), "the old level is still in memory while the new one builds");

        while (!load.IsDone) host.Step();
        Assert.Equal("new", SceneManager.ActiveSceneName);
        // The screen belongs to the old scene and goes with it at the swap, unlike the object
        // marked to survive.
        Assert.False(screen.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.NotNull(SceneObject.Find("New World"));
    }

    [Fact]
    public void a_load_queued_behind_another_whose_screen_went_at_that_swap_lets_nothing_go_early()
    {
        SceneManager.Register("old", _ => new SceneObject("Old World"));
        SceneManager.Register("first", _ => new SceneObject("First World"));
        var seen = new List<string>();
        SceneManager.RegisterStaged("second", Stages);
        IEnumerable<float> Stages(Scene _)
        {
            seen.Add(string.Join(",", SceneManager.ActiveScene.RootObjects.Select(r => r.Name)));
            yield return 0.5f;
        }
        SceneManager.LoadScene("old");
        var screen = new SceneObject("Loading Screen");

        var first = SceneManager.LoadSceneAsync("first", screen);
        // Both loads are queued while the old scene is active and name the same screen. The first
        // swap destroys it, so the second load starts with a dead one and must not clear the first
        // level early.
        var second = SceneManager.LoadSceneAsync("second", screen);
        while (!second.IsDone) host.Step();

        Assert.True(first.IsDone);
        // The second build found the first level whole: its screen had gone with the old scene.
        Assert.Equal(["First World"], seen);
        Assert.Equal("second", SceneManager.ActiveSceneName);
    }
}
