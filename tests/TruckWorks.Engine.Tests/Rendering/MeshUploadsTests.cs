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
            new SceneObject("keeper") { KeepOnLoad = true }.AddComponent<MeshRenderer>(r => r.Mesh = kept);
            new SceneObject("level").AddComponent<MeshRenderer>(r => r.Mesh = dropped);
        });
        SceneManager.Register("b", _ => { });
        SceneManager.LoadScene("a");

        uploads.BeginFrame();
        uploads.Get(kept);
        uploads.Get(dropped);
        uploads.Get(kept);
        kept.MarkDirty();
        uploads.Get(kept);
        Assert.Equal(["up kept #1", "up dropped #2", "free #1", "up kept #3"], gpu.Journal);

        SceneManager.LoadScene("b");
        uploads.BeginFrame();
        Assert.Equal(["up kept #1", "up dropped #2", "free #1", "up kept #3", "free #2"], gpu.Journal);
        Assert.Equal(1, uploads.Count);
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
            Assert.Single(gpu.Live);
        }
    }
}
