using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Tests.play;

/// <summary>Loads real levels again and again with a renderer whose uploads go to a counting fake GPU.</summary>
public class LevelReloadUploadTests : GameTestBase
{
    private sealed class CountingGpu : IMeshUploader
    {
        public int Live;
        public int Uploads;

        public object Upload(Mesh mesh)
        {
            Live++;
            Uploads++;
            return new object();
        }

        public void Free(object handle) => Live--;
    }

    /// <summary>Draws as the window renderer does: every shown renderer's mesh, through the uploads.</summary>
    private sealed class UploadingRenderer(MeshUploads uploads) : IFrameRenderer
    {
        public void BeginDraw()
        {
            uploads.BeginFrame();
            foreach (var r in Registered<MeshRenderer>.All)
                if (r.IsAlive && r.Enabled && r.Mesh != null && r.SceneObject.Scene.IsLive && r.SceneObject.ActiveInHierarchy)
                    uploads.Get(r.Mesh);
        }

        public void EndDraw() { }
    }

    [Fact]
    public void twenty_level_loads_keep_the_uploaded_meshes_flat()
    {
        GameBoot.RegisterContent();
        var gpu = new CountingGpu();
        using var uploads = new MeshUploads(gpu);
        var renderer = new UploadingRenderer(uploads);
        var live = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            // Two trucks on their own worlds in turn, so each load replaces a whole world and truck.
            var level = i % 2 == 0 ? GameDriver.SelectLevel("Ford F550", 2)! : GameDriver.SelectLevel("Belarus 922", 1)!;
            SceneManager.LoadScene(level.scene);
            for (var f = 0; f < 5; f++) EngineLoop.Run(0.02, renderer);
            live.Add(gpu.Live);
        }

        var held = Registered<MeshRenderer>.All.Where(r => r.IsAlive && r.Mesh != null).Select(r => r.Mesh!).Distinct().Count();
        Assert.True(gpu.Live <= held, $"{gpu.Live} meshes on the GPU, renderers hold {held}");
        // Each level comes back to the same count as its first load.
        Assert.True(live.Skip(2).Select((n, i) => n == live[i % 2]).All(x => x), $"meshes on the GPU after each load: {string.Join(", ", live)}");
        Assert.True(gpu.Uploads > gpu.Live, "nothing was freed");
    }
}
