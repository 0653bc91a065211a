using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Tests.play;

/// <summary>Loads real levels again and again with a renderer whose uploads go to a counting fake GPU.</summary>
public class LevelReloadUploadTests : GameTestBase
{
    private sealed class CountingGpu : IMeshUploader
    {
        public int Live;
        public int Uploads;
        public readonly HashSet<Mesh> Uploaded = new(ReferenceEqualityComparer.Instance);

        public object Upload(Mesh mesh)
        {
            Live++;
            Uploads++;
            Uploaded.Add(mesh);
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

    [Fact]
    public void a_drawn_world_lives_on_the_gpu_alone_its_colliders_and_the_truck_keep_their_arrays_and_a_world_lost_is_built_again()
    {
        GameBoot.RegisterContent();
        var gpu = new CountingGpu();
        using var uploads = new MeshUploads(gpu);
        var renderer = new UploadingRenderer(uploads);
        var level = GameDriver.SelectLevel("Ford F550", 0)!;
        SceneManager.LoadScene(level.scene);
        for (var f = 0; f < 5; f++) EngineLoop.Run(0.02, renderer);

        var drawn = Registered<MeshRenderer>.All.Where(r => r.IsAlive && r.Mesh != null && gpu.Uploaded.Contains(r.Mesh)).Select(r => r.Mesh!).Distinct().ToList();
        var released = drawn.Where(m => m.Released).ToList();
        Assert.True(released.Count > 100, $"{released.Count} of {drawn.Count} drawn meshes let their arrays go");
        Assert.All(released, m => Assert.True(m.Name.Contains(level.scene, StringComparison.Ordinal) && m.CpuBytes == 0, m.Name));
        // What the physics and the damage read stays: the road and ramp colliders, every mesh on a truck.
        var colliders = SceneObject.FindObjectsOfType<MeshCollider>();
        Assert.Contains(colliders, c => c.SceneObject.Name == "Road Collider");
        Assert.All(colliders, c => Assert.True(c.TriangleCount > 0, c.SceneObject.Name));
        var truck = SceneObject.FindObjectOfType<TruckController>()!;
        var truckMeshes = truck.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh != null).Select(r => r.Mesh!).ToList();
        Assert.NotEmpty(truckMeshes);
        Assert.All(truckMeshes, m => Assert.True(!m.Released && m.Vertices.Length > 0, m.Name));
        // The road is still solid under the truck's wheels after the world's arrays went.
        for (var f = 0; f < 100; f++) EngineLoop.Run(0.02, renderer);
        Assert.True(truck.Transform.Position.Y > -5f, $"the truck fell to {truck.Transform.Position.Y:F1} m");

        // Loaded straight to the menu, the world's copies are freed while its plan keeps its chunks; coming back builds them again.
        SceneManager.LoadScene(MenuScene.Name);
        for (var f = 0; f < 3; f++) EngineLoop.Run(0.02, renderer);
        Assert.All(released, m => Assert.True(m.Lost, m.Name));
        SceneManager.LoadScene(level.scene);
        for (var f = 0; f < 5; f++) EngineLoop.Run(0.02, renderer);
        var again = Registered<MeshRenderer>.All.Where(r => r.IsAlive && r.Mesh != null && gpu.Uploaded.Contains(r.Mesh)).Select(r => r.Mesh!).Distinct().ToList();
        Assert.Equal(drawn.Count, again.Count);
        Assert.DoesNotContain(again, m => released.Contains(m));
    }
}
