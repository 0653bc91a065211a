using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering.Geometry;

/// <summary>
/// Merges static geometry to save draw calls: the enabled renderers of a root and its active
/// children that look alike (same material colour, glow, lighting, shadow casting and layer)
/// become a few meshes of at most <see cref="Mesh.MaxVertices"/> vertices each.
/// </summary>
public static class StaticBatcher
{
    private readonly record struct Key(Color32 Color, float Emission, bool Unlit, bool CastShadows, int Layer);

    /// <summary>
    /// Bakes the renderers under <paramref name="root"/> into new child objects named
    /// "Combined Mesh" of the root, in the root's local space, and switches the originals off.
    /// Objects must not move relative to the root afterwards. Returns the new renderers.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(SceneObject root)
    {
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        var order = new List<Key>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.Mesh == null || r.Material == null || r.Mesh.Vertices.Length == 0) continue;
            var m = r.Material;
            var key = new Key(m.EffectiveColor, m.EffectiveEmission, m.Unlit, r.CastShadows, r.SceneObject.Layer);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }

        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        var made = new List<MeshRenderer>();
        foreach (var key in order)
        {
            var list = groups[key];
            var chunk = new List<(Mesh Mesh, Matrix4x4 ToRoot)>();
            var vertices = 0;
            foreach (var r in list)
            {
                var mesh = r.Mesh!;
                if (vertices + mesh.Vertices.Length > Mesh.MaxVertices)
                {
                    made.Add(Emit(root, chunk, list[0], key));
                    chunk.Clear();
                    vertices = 0;
                }
                chunk.Add((mesh, r.Transform.LocalToWorldMatrix * toRoot));
                vertices += mesh.Vertices.Length;
                r.Enabled = false;
            }
            if (chunk.Count > 0) made.Add(Emit(root, chunk, list[0], key));
        }
        return made;
    }

    private static MeshRenderer Emit(SceneObject root, List<(Mesh Mesh, Matrix4x4 ToRoot)> parts, MeshRenderer template, Key key)
    {
        var count = parts.Sum(p => p.Mesh.Vertices.Length);
        var v = new Vector3[count];
        var n = new Vector3[count];
        var c = new Color32[count];
        var t = new List<int>(parts.Sum(p => p.Mesh.Triangles.Length));
        var at = 0;
        foreach (var (mesh, m) in parts)
        {
            // Normals follow the inverse transpose so non-uniform scale keeps them perpendicular.
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                v[at + i] = Vector3.Transform(mesh.Vertices[i], m);
                var nn = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                n[at + i] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : nn;
                c[at + i] = mesh.Colors?[i] ?? Color32.White;
            }
            // A mirroring transform turns faces inside out: restore their winding.
            var mirrored = m.GetDeterminant() < 0;
            for (var i = 0; i < mesh.Triangles.Length; i += 3)
            {
                t.Add(at + mesh.Triangles[i]);
                t.Add(at + mesh.Triangles[mirrored ? i + 2 : i + 1]);
                t.Add(at + mesh.Triangles[mirrored ? i + 1 : i + 2]);
            }
            at += mesh.Vertices.Length;
        }
        var o = new SceneObject("Combined Mesh") { Layer = key.Layer };
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh("Combined Mesh", v, n, t.ToArray(), c);
            r.Material = template.Material;
            r.CastShadows = key.CastShadows;
        });
    }
}
