using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Game.Content.Trucks;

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

    /// <summary>Height the tallest truck is shrunk to, metres.</summary>
    public const float MaxHeight = 3.6f;

    private static (Vector3 Min, Vector3 Max) Bounds(Part[] parts)
    {
        if (parts.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
            foreach (var v in p.Mesh.Vertices)
            {
                var w = Vector3.Transform(v, p.Pose);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return (min, max);
    }

    /// <summary>Builds the model of <paramref name="truckName"/> under <paramref name="parent"/>, centred on its length.</summary>
    public static SceneObject Build(string truckName, Transform parent)
    {
        var parts = PartsOf(truckName);
        var model = new SceneObject(truckName + " Model");
        model.Transform.SetParent(parent, false);
        var (min, max) = Bounds(parts);
        var size = max - min;
        // Big trucks are shown smaller so that every one fits the stage and leaves the buttons clear.
        var scale = MathF.Min(1f, MathF.Min(MaxLength / MathF.Max(size.Z, 0.1f), MaxHeight / MathF.Max(size.Y, 0.1f)));
        var centre = new Vector3((min.X + max.X) / 2f, 0, (min.Z + max.Z) / 2f);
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
