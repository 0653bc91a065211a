using Raylib_cs;
using Mesh = TruckWorks.Engine.Rendering.Geometry.Mesh;
using TruckWorks.Engine.Core;
using RlMesh = Raylib_cs.Mesh;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Puts meshes into Raylib's vertex buffers (positions, normals, colours, 16-bit indices) and frees
/// them; no copy of the vertices stays on the Raylib side.
/// </summary>
internal sealed unsafe class RaylibMeshUploader : IMeshUploader
{
    public object Upload(Mesh mesh)
    {
        var n = mesh.Vertices.Length;
        var rl = new RlMesh
        {
            VertexCount = n,
            TriangleCount = mesh.IndexCount / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.IndexCount * sizeof(ushort))),
        };
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var nn = mesh.NormalAt(i);
            rl.Vertices[i * 3] = v.X; rl.Vertices[i * 3 + 1] = v.Y; rl.Vertices[i * 3 + 2] = v.Z;
            rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = nn.Z;
            var c = mesh.Colors?[i] ?? Color32.White;
            rl.Colors[i * 4] = c.R; rl.Colors[i * 4 + 1] = c.G; rl.Colors[i * 4 + 2] = c.B; rl.Colors[i * 4 + 3] = c.A;
        }
        for (var i = 0; i < mesh.IndexCount; i++) rl.Indices[i] = (ushort)mesh.IndexAt(i);
        Raylib.UploadMesh(ref rl, false);
        // Drawing reads the GL buffers only: the staging copies would double the memory of every mesh.
        Raylib.MemFree(rl.Vertices);
        Raylib.MemFree(rl.Normals);
        Raylib.MemFree(rl.Colors);
        Raylib.MemFree(rl.Indices);
        rl.Vertices = null;
        rl.Normals = null;
        rl.Colors = null;
        rl.Indices = null;
        return rl;
    }

    public void Free(object handle) => Raylib.UnloadMesh((RlMesh)handle);
}
