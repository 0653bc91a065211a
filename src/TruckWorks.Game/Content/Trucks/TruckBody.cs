using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// What a body shape is made of while it is built: one opaque mesh, one see-through glass mesh,
/// the tail-lamp glass, collision boxes grouped by part, and the points other parts hang on
/// (lights, exhausts, the driver's seat, the hitch, the cargo bed).
/// </summary>
internal sealed class TruckBody
{
    public static readonly Color32 Dark = new(38, 38, 42);
    public static readonly Color32 Steel = new(92, 94, 100);
    public static readonly Color32 Chrome = new(196, 199, 204);
    public static readonly Color32 Rubber = new(26, 26, 28);
    public static readonly Color32 HeadlampGlass = new(252, 246, 214);
    public static readonly Color32 Amber = new(250, 160, 30);
    public static readonly Color32 TailLampRed = new(200, 24, 24);
    public static readonly Color32 GlassTint = new(150, 190, 215);
    public static readonly Color32 Seat = new(60, 58, 56);

    /// <summary>Collision part names: the body, the front bumper (the arena's ramming rule looks for "Front") and the load space.</summary>
    public const string HullPart = "Hull";
    public const string FrontPart = "Front";
    public const string BedPart = "Bed";

    public readonly MeshBuilder Paint = new();
    public readonly MeshBuilder Glass = new();
    public readonly MeshBuilder Lamps = new();
    public readonly List<(string Part, Vector3 Center, Vector3 Size)> Colliders = new();

    /// <summary>
    /// Parts that hang on the body and that hits knock out of place (bumper, headlamps, mirrors):
    /// a name, the point the part hangs on, and its shape around that point.
    /// </summary>
    public readonly List<(string Name, Vector3 At, MeshBuilder Shape)> Loose = new();
    public readonly List<Vector3> Exhausts = new();
    public readonly List<Vector3> Headlights = new();
    public readonly List<Vector3> TailLights = new();
    public CargoBed? Bed;
    public Vector3 DriverEye;
    public Vector3 SteeringWheel;
    public float SteeringWheelRadius = 0.22f;
    public Vector3? Hitch;
    public float FrontZ;
    public float RearZ;

    /// <summary>A painted box; with a part name it also collides.</summary>
    public void Box(Vector3 center, Vector3 size, Color32 color, string? part = null)
    {
        Paint.AddBox(center, size, color);
        if (part != null) Colliders.Add((part, center, size));
    }

    /// <summary>A box between two corners.</summary>
    public void Span(Vector3 min, Vector3 max, Color32 color, string? part = null) =>
        Box((min + max) / 2f, max - min, color, part);

    public void Solid(string part, Vector3 center, Vector3 size) => Colliders.Add((part, center, size));

    /// <summary>
    /// A cab from <paramref name="zFront"/> to <paramref name="zBack"/>: painted below the belt line and
    /// as a roof, glass between on all four sides, with a dashboard, seats and the driver's places inside.
    /// </summary>
    public void Cab(float zFront, float zBack, float yBottom, float yBelt, float yRoof, float width, Color32 paint, Color32 roof,
        float x0 = 0f)
    {
        var hw = width / 2f;
        var o = new Vector3(x0, 0, 0);
        Span(o + new Vector3(-hw, yBottom, zFront), o + new Vector3(hw, yBelt, zBack), paint);
        Span(o + new Vector3(-hw, yRoof - 0.12f, zFront), o + new Vector3(hw, yRoof, zBack), roof);
        const float p = 0.09f;
        foreach (var x in new[] { -hw + p / 2, hw - p / 2 })
        foreach (var z in new[] { zFront + p / 2, zBack - p / 2 })
            Box(o + new Vector3(x, (yBelt + yRoof) / 2f, z), new Vector3(p, yRoof - yBelt, p), paint);
        var yMid = (yBelt + yRoof - 0.12f) / 2f;
        var h = yRoof - 0.12f - yBelt;
        Glass.AddBox(o + new Vector3(0, yMid, zFront + 0.02f), new Vector3(width - 2 * p, h, 0.03f), GlassTint);
        Glass.AddBox(o + new Vector3(0, yMid, zBack - 0.02f), new Vector3(width - 2 * p, h, 0.03f), GlassTint);
        Glass.AddBox(o + new Vector3(-hw + 0.02f, yMid, (zFront + zBack) / 2f), new Vector3(0.03f, h, zBack - zFront - 2 * p), GlassTint);
        Glass.AddBox(o + new Vector3(hw - 0.02f, yMid, (zFront + zBack) / 2f), new Vector3(0.03f, h, zBack - zFront - 2 * p), GlassTint);

        var depth = zBack - zFront;
        Box(o + new Vector3(0, yBelt + 0.05f, zFront + 0.25f), new Vector3(width - 0.2f, 0.18f, 0.4f), Dark);
        var seatZ = zFront + MathF.Min(0.95f, depth * 0.55f);
        foreach (var x in new[] { -hw * 0.48f, hw * 0.48f })
        {
            Box(o + new Vector3(x, yBelt - 0.15f, seatZ), new Vector3(0.5f, 0.12f, 0.5f), Seat);
            Box(o + new Vector3(x, yBelt + 0.2f, seatZ + 0.25f), new Vector3(0.5f, 0.6f, 0.1f), Seat);
        }
        Solid(HullPart, o + new Vector3(0, (yBottom + yRoof) / 2f, (zFront + zBack) / 2f), new Vector3(width, yRoof - yBottom, depth));
        // Door mirrors on short arms, just behind the front pillars.
        foreach (var sx in new[] { -1f, 1f })
        {
            var mirror = LoosePart(sx < 0 ? "Mirror L" : "Mirror R", o + new Vector3(sx * (hw + 0.2f), yBelt + 0.3f, zFront + 0.2f));
            mirror.AddBox(new Vector3(-sx * 0.11f, -0.1f, 0), new Vector3(0.22f, 0.04f, 0.04f), Dark);
            mirror.AddBox(Vector3.Zero, new Vector3(0.06f, 0.34f, 0.2f), Dark);
        }
        DriverEye = o + new Vector3(-hw * 0.48f, yBelt + 0.55f, seatZ - 0.05f);
        SteeringWheel = o + new Vector3(-hw * 0.48f, yBelt + 0.25f, zFront + 0.55f);
    }

    /// <summary>Two chassis rails with cross members, dark, colliding.</summary>
    public void Chassis(float zFront, float zBack, float yTop, float railGap = 0.9f, float railHeight = 0.28f)
    {
        var y = yTop - railHeight / 2f;
        foreach (var x in new[] { -railGap / 2f, railGap / 2f })
            Box(new Vector3(x, y, (zFront + zBack) / 2f), new Vector3(0.12f, railHeight, zBack - zFront), Dark);
        for (var z = zFront + 0.4f; z < zBack; z += 1.4f)
            Box(new Vector3(0, y, z), new Vector3(railGap, 0.1f, 0.1f), Dark);
        // The collision box reaches well up into the body: a thin box can pass right through the
        // ground when the truck lands hard on bottomed-out springs.
        const float solid = 0.8f;
        Solid(HullPart, new Vector3(0, yTop - railHeight + solid / 2f, (zFront + zBack) / 2f), new Vector3(railGap + 0.12f, solid, zBack - zFront));
    }

    /// <summary>The front bumper: the ramming face of the truck ("Front"), hanging loose on the body.</summary>
    public void Bumper(float z, float y, float width, float height, Color32 color)
    {
        var at = new Vector3(0, y, z + 0.1f);
        var size = new Vector3(width, height, 0.22f);
        LoosePart("Bumper", at).AddBox(Vector3.Zero, size, color);
        Solid(FrontPart, at, size);
        FrontZ = MathF.Min(FrontZ, z);
    }

    /// <summary>A pair of headlamps on the front face at <paramref name="z"/>, each a loose part.</summary>
    public void FrontLamps(float x, float y, float z, float size = 0.22f)
    {
        foreach (var sx in new[] { -x, x })
        {
            LoosePart(sx < 0 ? "Headlamp L" : "Headlamp R", new Vector3(sx, y, z - 0.015f))
                .AddBox(Vector3.Zero, new Vector3(size * 1.3f, size, 0.04f), HeadlampGlass);
            Headlights.Add(new Vector3(sx, y, z - 0.05f));
        }
    }

    /// <summary>A part of its own, hung on the body at <paramref name="at"/>; write its shape around that point.</summary>
    public MeshBuilder LoosePart(string name, Vector3 at)
    {
        var shape = new MeshBuilder();
        Loose.Add((name, at, shape));
        return shape;
    }

    /// <summary>A pair of tail lamps on the rear face at <paramref name="z"/>.</summary>
    public void RearLamps(float x, float y, float z, float size = 0.2f)
    {
        foreach (var sx in new[] { -x, x })
        {
            Lamps.AddBox(new Vector3(sx, y, z + 0.02f), new Vector3(size, size * 1.2f, 0.04f), TailLampRed);
            TailLights.Add(new Vector3(sx, y, z + 0.15f));
        }
        RearZ = MathF.Max(RearZ, z);
    }

    /// <summary>
    /// An open load bed: floor with its top at <paramref name="floorTop"/> and four walls, all colliding;
    /// becomes the truck's cargo bed.
    /// </summary>
    public void LoadBed(float zFront, float zBack, float floorTop, float width, float wallHeight, Color32 floor, Color32 walls,
        float frontWallExtra = 0f)
    {
        const float t = 0.08f;
        var hw = width / 2f;
        var zm = (zFront + zBack) / 2f;
        var length = zBack - zFront;
        Box(new Vector3(0, floorTop - 0.07f, zm), new Vector3(width, 0.14f, length), floor, BedPart);
        var wy = floorTop + wallHeight / 2f;
        Box(new Vector3(-hw + t / 2, wy, zm), new Vector3(t, wallHeight, length), walls, BedPart);
        Box(new Vector3(hw - t / 2, wy, zm), new Vector3(t, wallHeight, length), walls, BedPart);
        var fh = wallHeight + frontWallExtra;
        Box(new Vector3(0, floorTop + fh / 2f, zFront + t / 2), new Vector3(width, fh, t), walls, BedPart);
        Box(new Vector3(0, wy, zBack - t / 2), new Vector3(width, wallHeight, t), walls, BedPart);
        // Stake posts keep the walls from looking like plates.
        for (var z = zFront + 0.6f; z < zBack - 0.3f; z += 0.9f)
            foreach (var x in new[] { -hw - 0.02f, hw + 0.02f })
                Paint.AddBox(new Vector3(x, wy, z), new Vector3(0.05f, wallHeight, 0.08f), Dark);
        Bed = new CargoBed(new Vector3(0, floorTop, zm), new Vector3(width - 2 * t, wallHeight, length - 2 * t));
        RearZ = MathF.Max(RearZ, zBack);
    }

    /// <summary>A round part along <paramref name="axis"/> (tanks, drums, exhausts, logs), into the opaque mesh.</summary>
    public void Cylinder(Vector3 center, Vector3 axis, float radius, float length, Color32 side, Color32 cap, int segments = 16) =>
        TruckMeshes.Cylinder(Paint, center, axis, radius, length, segments, side, cap);

    /// <summary>A vertical exhaust stack whose outlet is a smoke point.</summary>
    public void Stack(float x, float z, float yBottom, float yTop, float radius = 0.07f)
    {
        Cylinder(new Vector3(x, (yBottom + yTop) / 2f, z), Vector3.UnitY, radius, yTop - yBottom, Chrome, Dark, 10);
        Exhausts.Add(new Vector3(x, yTop + 0.05f, z));
    }

    /// <summary>A fuel or air tank hanging beside the rails.</summary>
    public void Tank(float x, float y, float zFront, float zBack, float radius = 0.28f) =>
        Cylinder(new Vector3(x, y, (zFront + zBack) / 2f), Vector3.UnitZ, radius, zBack - zFront, Chrome, Steel, 14);
}
