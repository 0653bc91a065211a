using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Content.CoursePlans;

/// <summary>The course's objects: checkpoint, finish and sign meshes and templates, and the guidance arrows.</summary>
public static class CourseProps
{
    /// <summary>
    /// Course objects stand this far above the ground point they mark, which is where their goal
    /// (2.5 lower) lands again.
    /// </summary>
    public const float GoalLift = 2.5f;

    public const float CheckpointRadius = 4.5f;

    /// <summary>Resource path of the checkpoint template.</summary>
    public const string CheckpointPath = "Course/Checkpoint";

    /// <summary>The checkpoint template: a see-through glowing ring with a trigger inside.</summary>
    public static readonly Prefab CheckpointPrefab = new(CheckpointPath, CreateCheckpoint);

    private static Mesh? _checkpointMesh, _markerMesh, _arrowMesh, _signMesh;
    private static readonly Dictionary<float, Mesh> _finishMeshes = new();

    private static SceneObject CreateCheckpoint()
    {
        var o = new SceneObject("Checkpoint");
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CheckpointMesh();
            // Each checkpoint fades on its own, so each has its own material.
            r.Material = new Material("Checkpoint", new Color32(255, 214, 40, 150)) { Emission = 0.45f };
            r.CastShadows = false;
        });
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(CheckpointRadius * 2f, 7f, CheckpointRadius * 2f);
            c.Center = new Vector3(0, 0.5f, 0);
            c.IsTrigger = true;
        });
        o.AddComponent<CheckpointScript>();
        return o;
    }

    private static Mesh CheckpointMesh()
    {
        if (_checkpointMesh != null) return _checkpointMesh;
        var b = new MeshBuilder();
        const int sides = 20;
        var bands = new (float Y0, float Y1, float R, byte Shade)[]
        {
            (-GoalLift, -GoalLift + 0.4f, CheckpointRadius, 255), (-GoalLift + 0.4f, 2.0f, CheckpointRadius, 170), (2.0f, 2.6f, CheckpointRadius, 255),
        };
        foreach (var (y0, y1, r, shade) in bands)
        {
            var c = new Color32(shade, shade, shade);
            for (var i = 0; i < sides; i++)
            {
                var a0 = i * MathF.Tau / sides;
                var a1 = (i + 1) * MathF.Tau / sides;
                var p0 = new Vector3(MathF.Cos(a0) * r, y0, MathF.Sin(a0) * r);
                var p1 = new Vector3(MathF.Cos(a1) * r, y0, MathF.Sin(a1) * r);
                var q0 = p0 with { Y = y1 };
                var q1 = p1 with { Y = y1 };
                var axis = new Vector3(0, (y0 + y1) / 2f, 0);
                // Outside and inside faces, so the far side shows through the near one.
                ShapeWriter.Triangle(b, p0, p1, q1, c, axis);
                ShapeWriter.Triangle(b, p0, q1, q0, c, axis);
                var outside0 = (p0 + q1) / 2f * 3f;
                ShapeWriter.Triangle(b, p0, p1, q1, c, outside0 with { Y = (y0 + y1) / 2f });
                ShapeWriter.Triangle(b, p0, q1, q0, c, outside0 with { Y = (y0 + y1) / 2f });
            }
        }
        return _checkpointMesh = b.Build("Checkpoint");
    }

    internal static Mesh MarkerMesh() => _markerMesh ??= MeshBuilder.Box("Spawn Marker", new Vector3(1.5f, 1.5f, 1.5f), Color32.White);

    internal static Mesh FinishMesh(float width)
    {
        if (_finishMeshes.TryGetValue(width, out var m)) return m;
        var b = new MeshBuilder();
        var w = new ShapeWriter(b, Vector3.Zero, 0f);
        var post = new Color32(220, 40, 36);
        var hw = width / 2f + 0.4f;
        w.BoxOn(new Vector3(-hw, 0, 0), new Vector3(0.7f, 7f, 0.7f), post);
        w.BoxOn(new Vector3(hw, 0, 0), new Vector3(0.7f, 7f, 0.7f), post);
        const int squares = 12;
        var sq = width / squares;
        for (var row = 0; row < 2; row++)
            for (var i = 0; i < squares; i++)
            {
                var c = (i + row) % 2 == 0 ? Color32.White : new Color32(20, 20, 22);
                w.Box(new Vector3(-width / 2f + sq * (i + 0.5f), 6.2f + row * sq, 0), new Vector3(sq, sq, 0.3f), c);
            }
        m = b.Build("Finish Arch");
        _finishMeshes[width] = m;
        return m;
    }

    /// <summary>A post with a large flat arrow on top, pointing along −Z.</summary>
    internal static Mesh SignMesh()
    {
        if (_signMesh != null) return _signMesh;
        var b = new MeshBuilder();
        var w = new ShapeWriter(b, Vector3.Zero, 0f);
        w.Box(new Vector3(0, 1.6f, 0), new Vector3(0.18f, 3.2f, 0.18f), new Color32(90, 90, 96));
        var arrow = ArrowMesh();
        var first = -1;
        for (var i = 0; i < arrow.Vertices.Length; i++)
        {
            var k = b.AddVertex(arrow.Vertices[i] * 2.6f + new Vector3(0, 3.5f, 0), arrow.Normals[i], arrow.Colors?[i] ?? Color32.White);
            if (first < 0) first = k;
        }
        for (var t = 0; t < arrow.Triangles.Length; t += 3)
            b.AddTriangle(first + arrow.Triangles[t], first + arrow.Triangles[t + 1], first + arrow.Triangles[t + 2]);
        return _signMesh = b.Build("Route Sign");
    }

    private static Mesh ArrowMesh()
    {
        if (_arrowMesh != null) return _arrowMesh;
        var b = new MeshBuilder();
        // Points along −Z (forward): a shaft and a head, flat and a little thick.
        var w = new ShapeWriter(b, Vector3.Zero, 0f);
        w.Box(new Vector3(0, 0, 0.35f), new Vector3(0.28f, 0.12f, 0.9f), Color32.White);
        var tip = new Vector3(0, 0, -0.75f);
        var l = new Vector3(-0.42f, 0, -0.1f);
        var r = new Vector3(0.42f, 0, -0.1f);
        foreach (var y in new[] { 0.06f, -0.06f })
            ShapeWriter.Triangle(b, tip with { Y = y }, l with { Y = y }, r with { Y = y }, Color32.White, new Vector3(0, -y * 10f, -0.3f));
        foreach (var (p, q) in new[] { (tip, l), (l, r), (r, tip) })
        {
            var o = (p + q) / 2f - new Vector3(0, 0, -0.3f);
            ShapeWriter.Triangle(b, p with { Y = 0.06f }, q with { Y = 0.06f }, q with { Y = -0.06f }, Color32.White, -o);
            ShapeWriter.Triangle(b, p with { Y = 0.06f }, q with { Y = -0.06f }, p with { Y = -0.06f }, Color32.White, -o);
        }
        return _arrowMesh = b.Build("Arrow");
    }

    /// <summary>
    /// Puts the two guidance arrows in front of a camera: the checkpoint arrow (a
    /// <see cref="WaypointerScript"/> with its arrow as first child) and the hidden "Waypoint Arrow"
    /// that a waypoint chain finds and shows. For the scene driver's camera rig.
    /// </summary>
    public static SceneObject CreateGuidanceArrows(Transform camera)
    {
        var pointer = new SceneObject("Waypointer");
        pointer.Transform.SetParent(camera, worldPositionStays: false);
        pointer.Transform.LocalPosition = new Vector3(0f, 1.3f, -4.5f);
        var arrow = new SceneObject("Arrow");
        arrow.Transform.SetParent(pointer.Transform, worldPositionStays: false);
        arrow.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = ArrowMesh();
            r.Material = new Material("Arrow", new Color32(255, 150, 30)) { Emission = 0.35f };
            r.CastShadows = false;
        });
        pointer.AddComponent<WaypointerScript>();

        var waypointArrow = new SceneObject("Waypoint Arrow");
        waypointArrow.Transform.SetParent(camera, worldPositionStays: false);
        waypointArrow.Transform.LocalPosition = new Vector3(0f, 1.3f, -4.5f);
        waypointArrow.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = ArrowMesh();
            r.Material = new Material("Waypoint Arrow", new Color32(60, 220, 90)) { Emission = 0.35f };
            r.CastShadows = false;
        });
        waypointArrow.SetActive(false);
        return pointer;
    }

    internal static void ResetStatics()
    {
        // Meshes hold no run state, but a reset process starts without them.
        _checkpointMesh = null;
        _markerMesh = null;
        _arrowMesh = null;
        _signMesh = null;
        _finishMeshes.Clear();
    }
}
