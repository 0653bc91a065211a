using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>
/// Still copies of the truck templates for the showroom: the template's visible meshes (wheels
/// at their resting height, trailer included) without physics, sound or scripts. The parts of
/// each truck are taken from its template once per process and shared by every copy.
/// </summary>
public static class TruckShowroomModels
{
    private readonly record struct Part(string Name, Mesh Mesh, Material Material, Matrix4x4 Pose);

    private static readonly Dictionary<string, Part[]> _parts = new(StringComparer.Ordinal);

    /// <summary>Length the longest truck is shrunk to, metres.</summary>
    public const float MaxLength = 11f;

    /// <summary>Builds the model of <paramref name="truckName"/> under <paramref name="parent"/>, centred on its length.</summary>
    public static SceneObject Build(string truckName, Transform parent)
    {
        var parts = PartsOf(truckName);
        var model = new SceneObject(truckName + " Model");
        model.Transform.SetParent(parent, false);
        var (minZ, maxZ) = (parts.Length == 0 ? 0f : parts.Min(p => p.Pose.Translation.Z), parts.Length == 0 ? 0f : parts.Max(p => p.Pose.Translation.Z));
        var length = maxZ - minZ + 3f;
        var scale = length > MaxLength ? MaxLength / length : 1f;
        var centre = new Vector3(0, 0, (minZ + maxZ) / 2f);
        var body = new SceneObject("Parts");
        body.Transform.SetParent(model.Transform, false);
        body.Transform.LocalScale = new Vector3(scale);
        body.Transform.LocalPosition = -centre * scale;
        foreach (var p in parts)
        {
            Matrix4x4.Decompose(p.Pose, out var s, out var r, out var t);
            var o = new SceneObject(p.Name);
            o.Transform.SetParent(body.Transform, false);
            o.Transform.LocalPosition = t;
            o.Transform.LocalRotation = r;
            o.Transform.LocalScale = s;
            o.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = p.Mesh;
                m.Material = p.Material;
            });
        }
        return model;
    }

    private static Part[] PartsOf(string truckName)
    {
        if (_parts.TryGetValue(truckName, out var cached)) return cached;
        var prefab = Resources.Load(TruckTemplates.ResourcePrefix + truckName);
        if (prefab == null)
        {
            Log.Warning("no truck template for the showroom: " + truckName);
            return _parts[truckName] = [];
        }
        var template = prefab.Instantiate();
        var parts = new List<Part>();
        try
        {
            Collect(template.Transform, template.Transform, parts);
        }
        finally
        {
            SceneObject.DestroyImmediate(template);
        }
        return _parts[truckName] = parts.ToArray();
    }

    private static void Collect(Transform root, Transform t, List<Part> into)
    {
        foreach (var child in t.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf) continue;
            var renderer = o.GetComponent<MeshRenderer>();
            if (renderer is { Enabled: true, Mesh: not null, Material: not null })
                into.Add(new Part(o.Name, renderer.Mesh, renderer.Material, RestingPose(root, child)));
            Collect(root, child, into);
        }
    }

    /// <summary>Pose relative to the truck; a visual wheel sits where its suspension rests.</summary>
    private static Matrix4x4 RestingPose(Transform root, Transform t)
    {
        var relative = t.LocalToWorldMatrix * InverseOf(root.LocalToWorldMatrix);
        const string suffix = " Mesh";
        if (t.Parent == null || !t.SceneObject.Name.EndsWith(suffix, StringComparison.Ordinal)) return relative;
        var wheelName = t.SceneObject.Name[..^suffix.Length];
        var wheel = t.Parent.Find(wheelName)?.SceneObject.GetComponent<WheelCollider>();
        if (wheel == null) return relative;
        // The suspension is set up so that a resting wheel's centre is one radius above the ground.
        var attach = Vector3.Transform(wheel.Transform.TransformPoint(wheel.Center), InverseOf(root.LocalToWorldMatrix));
        return Matrix4x4.CreateTranslation(attach with { Y = wheel.Radius });
    }

    private static Matrix4x4 InverseOf(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
