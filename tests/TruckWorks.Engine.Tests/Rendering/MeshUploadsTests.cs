/*
 * Checks when MeshUploads sends meshes to the GPU and when it frees them, using a fake uploader
 * that journals each call. A frame starts with BeginFrame, after which Get returns a mesh's handle
 * and uploads the mesh first if it has no current copy. Scene loads decide which meshes are still
 * held by a renderer; copies nobody holds are gone after the next BeginFrame. Handles are numbered
 * in upload order, so the journal pins both the count and the sequence of calls.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Engine.Tests.Rendering;

/// <summary>Stands in for the GPU: hands out numbered handles and keeps the ones not freed yet.</summary>
public sealed class FakeUploader : IMeshUploader
{
    /// <summary>
    /// Incremented before use, so the first handle is 1, and numbers are not reused after a free.
    /// </summary>
    private int _next;
    public readonly HashSet<int> Live = new();
    public readonly List<string> Journal = new();

    public object Upload(Mesh mesh)
    {
        var h = ++_next;
        Live.Add(h);
        Journal.Add($"up {mesh.Name} #{h}");
        return h;
    }

    public void Free(object handle)
    {
        // Remove returns false for a handle that is not live, so a double free fails the test at
        // the moment it happens.
        Assert.True(Live.Remove((int)handle), $"#{handle} freed twice or never uploaded");
        Journal.Add($"free #{handle}");
    }
}

public class MeshUploadsTests : EngineTestBase
{
    private static Mesh Box(string name) => MeshBuilder.Box(name, Vector3.One, Color32.White);

    [Fact]
    public void A_mesh_is_uploaded_once_again_after_a_change_and_freed_when_no_renderer_holds_it_after_a_load()
    {
        var gpu = new FakeUploader();
        using var uploads = new MeshUploads(gpu);
        var kept = Box("kept");
        var dropped = Box("dropped");
        SceneManager.Register("a", s =>
        {
            // KeepOnLoad carries this object over into scene b, so its mesh still has a holder
            // there, while the level object goes with scene a.
            new SceneObject("keeper") { KeepOnLoad = true }.AddComponent<MeshRenderer>(r => r.Mesh = kept);
            new SceneObject("level").AddComponent<MeshRenderer>(r => r.Mesh = dropped);
        });
        SceneManager.Register("b", _ => { });
        SceneManager.LoadScene("a");

        uploads.BeginFrame();
        uploads.Get(kept);
        uploads.Get(dropped);
        // Nothing changed since the first Get, so this one must leave no journal entry.
        uploads.Get(kept);
        // The old copy is out of date from here: #1 has to be freed before the mesh goes up again
        // as #3.
        kept.MarkDirty();
        uploads.Get(kept);
        Assert.Equal(["up kept #1", "up dropped #2", "free #1", "up kept #3"], gpu.Journal);

        SceneManager.LoadScene("b");
        uploads.BeginFrame();
        Assert.Equal(["up kept #1", "up dropped #2", "free #1", "up kept #3", "free #2"], gpu.Journal);
        Assert.Equal(1, uploads.Count);
        // Still handle 3, so the load did not cost the kept mesh another upload.
        Assert.Equal(3, (int)uploads.Get(kept));
    }

    [Fact]
    public void Loads_after_engine_resets_still_free_what_the_last_scene_left()
    {
        var gpu = new FakeUploader();
        using var uploads = new MeshUploads(gpu);
        for (var run = 0; run < 3; run++)
        {
            // The same scene each time, as a bench or a test run does after every reset.
            EngineLoop.Reset();
            var mesh = Box("run " + run);
            SceneManager.Register("level", _ => new SceneObject("o").AddComponent<MeshRenderer>(r => r.Mesh = mesh));
            SceneManager.LoadScene("level");
            uploads.BeginFrame();
            uploads.Get(mesh);
            // From the second run on, a copy left over from the run before would make this two.
            Assert.Single(gpu.Live);
        }
    }

    [Fact]
    public void A_draw_only_mesh_lets_its_arrays_go_once_uploaded_and_is_lost_when_its_copy_is_freed_others_keep_theirs()
    {
        var gpu = new FakeUploader();
        using var uploads = new MeshUploads(gpu);
        var drawn = Box("drawn");
        drawn.DrawOnly = true;
        // Read before the upload, because the arrays are emptied by it and the bounds have to
        // outlive them.
        var bounds = drawn.Bounds;
        var kept = Box("kept");
        SceneManager.Register("a", _ =>
        {
            new SceneObject("x").AddComponent<MeshRenderer>(r => r.Mesh = drawn);
            new SceneObject("y").AddComponent<MeshRenderer>(r => r.Mesh = kept);
        });
        SceneManager.Register("b", _ => { });
        SceneManager.LoadScene("a");
        uploads.BeginFrame();

        Assert.Equal(1, (int)uploads.Get(drawn));
        uploads.Get(kept);
        Assert.True(drawn.Released);
        Assert.Empty(drawn.Vertices);
        Assert.Equal(0, drawn.IndexCount);
        Assert.Equal(0, drawn.CpuBytes);
        Assert.Equal(bounds, drawn.Bounds);
        Assert.False(drawn.Lost);
        // Drawn again, the GPU copy serves.
        Assert.Equal(1, (int)uploads.Get(drawn));
        // With the arrays gone there is nothing to upload again, so marking the mesh as changed is
        // refused.
        Assert.Throws<InvalidOperationException>(drawn.MarkDirty);
        Assert.Equal(24, kept.Vertices.Length);
        Assert.False(kept.Released);

        // No renderer holds either after the next load: the draw-only mesh is gone for good, the other uploads again.
        SceneManager.LoadScene("b");
        uploads.BeginFrame();
        Assert.True(drawn.Lost);
        Assert.Throws<InvalidOperationException>(() => uploads.Get(drawn));
        // This mesh kept its arrays, so it can go up again, under the new number 3.
        uploads.Get(kept);
        Assert.Equal(["up drawn #1", "up kept #2", "free #1", "free #2", "up kept #3"], gpu.Journal);
    }

    [Fact]
    public void A_built_scene_waiting_to_become_active_has_its_meshes_uploaded_before_its_first_frame()
    {
        var gpu = new FakeUploader();
        using var uploads = new MeshUploads(gpu);
        var meshes = Enumerable.Range(0, 5).Select(i => Box("level " + i)).ToArray();
        var near = Box("near");
        var far = Box("far");
        var shown = Box("menu");
        SceneManager.Register("menu", _ => new SceneObject("m").AddComponent<MeshRenderer>(r => r.Mesh = shown));
        SceneManager.RegisterStaged("level", Level);
        // The scene is built in stages, one mesh object before each yield, so the build can be
        // spread over several frames.
        IEnumerable<float> Level(Scene s)
        {
            foreach (var m in meshes)
            {
                new SceneObject("o").AddComponent<MeshRenderer>(r => r.Mesh = m);
                yield return 0.5f;
            }
            // Two versions of one place: the view opens close to it, so only the near one is drawn first.
            new SceneObject("near").AddComponent<MeshRenderer>(r => { r.Mesh = near; r.LodTo = 100f; });
            new SceneObject("far").AddComponent<MeshRenderer>(r => { r.Mesh = far; r.LodFrom = 100f; });
            // The hint lies 20 units from both objects, inside the near one's range up to 100 and
            // short of the far one's start at 100.
            s.ViewHint = new Vector3(20f, 0f, 0f);
        }
        SceneManager.LoadScene("menu");
        var load = SceneManager.LoadSceneAsync("level");
        // Has to be set before the frames run, or the level would become active as soon as it is
        // built.
        load.AllowSceneActivation = false;
        var renderer = new BeginningRenderer(uploads);
        for (var frame = 0; frame < 10; frame++) EngineLoop.Run(0.02, renderer);
        // Built and waiting: the menu is still the active scene, the level's meshes are on the GPU already.
        Assert.NotNull(SceneManager.WaitingScene);
        Assert.Equal("menu", SceneManager.ActiveSceneName);
        // The five level meshes are #1 to #5 and the near one #6. The menu's mesh is absent
        // because this renderer never calls Get, so these uploads come from the waiting scene
        // alone.
        Assert.Equal(meshes.Append(near).Select((m, i) => "up " + m.Name + " #" + (i + 1)), gpu.Journal);

        load.AllowSceneActivation = true;
        EngineLoop.Run(0.02, renderer);
        Assert.True(load.IsDone);
        Assert.Null(SceneManager.WaitingScene);
        // The level's first frame finds every mesh on the GPU: nothing more is uploaded or freed.
        EngineLoop.Run(0.02, renderer);
        // Asking for each mesh must return its existing copy; a missing one would add a seventh
        // journal entry.
        foreach (var m in meshes.Append(near)) uploads.Get(m);
        Assert.Equal(6, gpu.Live.Count);
        Assert.Equal(6, gpu.Journal.Count);
    }

    /// <summary>Starts each frame's drawing as the window renderer does, drawing nothing.</summary>
    private sealed class BeginningRenderer(MeshUploads uploads) : IFrameRenderer
    {
        /// <summary>
        /// BeginFrame is the renderer's sole call into the uploads, so the waiting scene's meshes
        /// go up through it.
        /// </summary>
        public void BeginDraw() => uploads.BeginFrame();

        public void EndDraw() { }
    }
}
