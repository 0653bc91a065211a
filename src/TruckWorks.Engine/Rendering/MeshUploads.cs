using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// The meshes a renderer holds on the GPU. A mesh is uploaded when first drawn and again after it
/// changed (the old copy is freed first); after every scene load the copies of meshes no renderer
/// holds any more are freed, so loading level after level keeps the GPU's share flat.
/// </summary>
public sealed class MeshUploads(IMeshUploader uploader) : IDisposable
{
    private readonly Dictionary<Mesh, object> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _inUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _unused = new();
    private Scene? _sweptFor;

    /// <summary>Meshes on the GPU now.</summary>
    public int Count => _uploaded.Count;

    /// <summary>Call once before a frame's draws: after a scene load, frees what no renderer holds.</summary>
    public void BeginFrame()
    {
        // Every load (and an engine reset) makes a new active scene.
        if (SceneManager.ActiveScene == _sweptFor) return;
        _sweptFor = SceneManager.ActiveScene;
        Sweep(Registered<MeshRenderer>.All);
    }

    /// <summary>The GPU copy of the mesh, uploading it when there is none or it changed since.</summary>
    public object Get(Mesh mesh)
    {
        if (mesh.GpuOwner == this && mesh.GpuHandle is { } handle) return handle;
        if (_uploaded.Remove(mesh, out var stale)) uploader.Free(stale);
        handle = uploader.Upload(mesh);
        _uploaded[mesh] = handle;
        mesh.GpuHandle = handle;
        mesh.GpuOwner = this;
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
