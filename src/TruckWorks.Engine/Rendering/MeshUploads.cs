using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// The meshes a renderer holds on the GPU. A mesh is uploaded when first drawn and again after it
/// changed (the old copy is freed first); after every scene load the copies of meshes no renderer
/// holds any more are freed, so loading level after level keeps the GPU's share flat. A draw-only
/// mesh drops its arrays once uploaded. While a built scene waits to become active (a menu's wait
/// before its level), the meshes it will draw first are uploaded a few at a time, so its first
/// frame has little to upload: those without a level-of-detail band, and those whose band holds
/// the scene's <see cref="Scene.ViewHint"/>. Versions for elsewhere wait for their first draw.
/// </summary>
public sealed class MeshUploads(IMeshUploader uploader) : IDisposable
{
    private readonly Dictionary<Mesh, object> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _inUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _unused = new();
    private Scene? _sweptFor;
    private Scene? _preloading;
    private int _preloadNext;

    // Milliseconds a frame may spend uploading the meshes of a scene that waits to become active.
    private const double PreloadMsPerFrame = 6;

    /// <summary>Meshes on the GPU now.</summary>
    public int Count => _uploaded.Count;

    /// <summary>Call once before a frame's draws: after a scene load, frees what no renderer holds.</summary>
    public void BeginFrame()
    {
        if (SceneManager.WaitingScene is { } waiting) Preload(waiting);
        // Every load (and an engine reset) makes a new active scene.
        if (SceneManager.ActiveScene == _sweptFor) return;
        _sweptFor = SceneManager.ActiveScene;
        Sweep(Registered<MeshRenderer>.All);
    }

    /// <summary>Uploads the next meshes a waiting scene will draw first, within the frame's budget.</summary>
    private void Preload(Scene scene)
    {
        if (_preloading != scene)
        {
            _preloading = scene;
            _preloadNext = 0;
        }
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var all = Registered<MeshRenderer>.All;
        while (_preloadNext < all.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < PreloadMsPerFrame)
        {
            var r = all[_preloadNext++];
            if (r.IsAlive && r.Mesh is { } mesh && r.SceneObject.Scene == scene && DrawnFrom(r, scene.ViewHint)) Get(mesh);
        }
    }

    // Whether the renderer draws seen from the eye, as far as its level-of-detail band goes (without an eye, only one without a band).
    private static bool DrawnFrom(MeshRenderer r, System.Numerics.Vector3? eye)
    {
        if (!r.HasLodBand) return true;
        if (eye is not { } at) return false;
        var world = r.SceneObject.Transform.LocalToWorldMatrix;
        var bounds = r.Mesh!.Bounds;
        var fromBox = r.LodBounds is { } box ? Frustum.TransformBounds(box.Min, box.Max, world) : Frustum.TransformBounds(bounds.Min, bounds.Max, world);
        var toBox = r.LodToBounds is { } outer ? Frustum.TransformBounds(outer.Min, outer.Max, world) : fromBox;
        return RenderCulling.InLodBand(at, fromBox, toBox, r.LodFrom, r.LodTo, Quality.QualitySettings.LodBias);
    }

    /// <summary>The GPU copy of the mesh, uploading it when there is none or it changed since.</summary>
    public object Get(Mesh mesh)
    {
        if (mesh.GpuOwner == this && mesh.GpuHandle is { } handle) return handle;
        if (mesh.Released)
            throw new InvalidOperationException($"Mesh '{mesh.Name}' let its arrays go after its upload and its GPU copy was freed since; build it again.");
        if (_uploaded.Remove(mesh, out var stale)) uploader.Free(stale);
        handle = uploader.Upload(mesh);
        _uploaded[mesh] = handle;
        mesh.GpuHandle = handle;
        mesh.GpuOwner = this;
        if (mesh.DrawOnly) mesh.ReleaseCpuData();
        return handle;
    }

    /// <summary>Frees the copies of meshes that none of the given renderers holds.</summary>
    public void Sweep(IReadOnlyList<MeshRenderer> renderers)
    {
        foreach (var r in renderers)
            if (r.IsAlive && r.Mesh != null) _inUse.Add(r.Mesh);
        foreach (var mesh in _uploaded.Keys)
            if (!_inUse.Contains(mesh)) _unused.Add(mesh);
        foreach (var mesh in _unused) Free(mesh);
        _unused.Clear();
        _inUse.Clear();
    }

    private void Free(Mesh mesh)
    {
        if (!_uploaded.Remove(mesh, out var handle)) return;
        uploader.Free(handle);
        if (mesh.GpuOwner != this) return;
        mesh.GpuHandle = null;
        mesh.GpuOwner = null;
    }

    public void Dispose()
    {
        foreach (var mesh in _uploaded.Keys.ToList()) Free(mesh);
    }
}
