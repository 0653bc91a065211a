using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Engine.Rendering;

/// <summary>What a graphics backend does to put a mesh on the GPU and to take it off again.</summary>
public interface IMeshUploader
{
    /// <summary>Uploads the mesh as it is now; returns the backend's handle to it.</summary>
    object Upload(Mesh mesh);

    /// <summary>Frees what <see cref="Upload"/> returned.</summary>
    void Free(object handle);
}
