using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.WorldBuilding;

namespace TruckWorks.Game.Content.Geometry;

/// <summary>
/// Writes flat-shaded low-poly parts into a mesh builder at a placement (position and yaw):
/// boxes, cones, cylinders, lumps and roofs, each face wound to look outwards.
/// </summary>
internal readonly struct ShapeWriter(MeshBuilder builder, Vector3 position, float yaw)
{
    private readonly Quaternion _rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);

    public MeshBuilder Builder => builder;

    public Vector3 World(Vector3 local) => position + Vector3.Transform(local, _rotation);

    /// <summary>A box whose centre is at <paramref name="center"/> (local), optionally turned further.</summary>
    public void Box(Vector3 center, Vector3 size, Color32 color, Quaternion? extra = null) =>
        builder.AddBox(World(center), size, color, extra is { } e ? _rotation * e : _rotation);

    /// <summary>A box standing on <paramref name="baseCenter"/> (local).</summary>
    public void BoxOn(Vector3 baseCenter, Vector3 size, Color32 color) =>
        Box(baseCenter + new Vector3(0, size.Y / 2f, 0), size, color);

    /// <summary>A triangle facing away from <paramref name="inside"/> (all world space).</summary>
    public static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color32 color, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) < 0)
        {
            (p1, p2) = (p2, p1);
            n = -n;
        }
        var i = b.AddVertex(p0, n, color);
        b.AddVertex(p1, n, color);
        b.AddVertex(p2, n, color);
        b.AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A cone (or a pyramid with few sides) on <paramref name="baseCenter"/> (local).</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Color32 color, float phase = 0f)
    {
        var apex = World(baseCenter + new Vector3(0, height, 0));
        var centre = World(baseCenter);
        var inside = World(baseCenter + new Vector3(0, height * 0.3f, 0));
        for (var i = 0; i < sides; i++)
        {
            var a0 = phase + i * MathF.Tau / sides;
            var a1 = phase + (i + 1) * MathF.Tau / sides;
            var p0 = World(baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius));
            var p1 = World(baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius));
            Triangle(builder, p0, p1, apex, color, inside);
            Triangle(builder, p0, p1, centre, WorldPlan.Vary(color, -1f, 0.25f), inside + new Vector3(0, height, 0));
        }
    }

    /// <summary>An upright prism (cylinder) standing on <paramref name="baseCenter"/> (local); <paramref name="topRadius"/> tapers it.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int sides, Color32 color, float topRadius = -1f, bool caps = true)
    {
        if (topRadius < 0) topRadius = radius;
        var inside = World(baseCenter + new Vector3(0, height / 2f, 0));
        var top = World(baseCenter + new Vector3(0, height, 0));
        var bottom = World(baseCenter);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var b0 = World(baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius));
            var b1 = World(baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius));
            var t0 = World(baseCenter + new Vector3(MathF.Cos(a0) * topRadius, height, MathF.Sin(a0) * topRadius));
            var t1 = World(baseCenter + new Vector3(MathF.Cos(a1) * topRadius, height, MathF.Sin(a1) * topRadius));
            Triangle(builder, b0, b1, t1, color, inside);
            Triangle(builder, b0, t1, t0, color, inside);
            if (!caps) continue;
            Triangle(builder, t0, t1, top, color, inside);
            Triangle(builder, b0, b1, bottom, color, inside);
        }
    }

    /// <summary>A lumpy low-poly ball (foliage, rocks): an octahedron-based blob pushed about by <paramref name="seed"/>.</summary>
    public void Lump(Vector3 center, Vector3 radii, Color32 color, int seed, float roughness = 0.25f)
    {
        // Two rings of six around the middle and a point at each pole.
        var pts = new Vector3[14];
        pts[0] = new Vector3(0, 1, 0);
        pts[13] = new Vector3(0, -1, 0);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            var b = a + MathF.Tau / 12f;
            pts[1 + i] = new Vector3(MathF.Cos(a) * 0.87f, 0.45f, MathF.Sin(a) * 0.87f);
            pts[7 + i] = new Vector3(MathF.Cos(b) * 0.87f, -0.45f, MathF.Sin(b) * 0.87f);
        }
        for (var i = 0; i < pts.Length; i++)
        {
            var k = 1f + WorldNoise.Lattice(seed, i, 77) * roughness;
            pts[i] = World(center + pts[i] * radii * k);
        }
        var inside = World(center);
        for (var i = 0; i < 6; i++)
        {
            int u0 = 1 + i, u1 = 1 + (i + 1) % 6, l0 = 7 + i, l1 = 7 + (i + 1) % 6;
            var shade = WorldNoise.Lattice(seed, i, 5) * 0.6f;
            Triangle(builder, pts[0], pts[u0], pts[u1], WorldPlan.Vary(color, shade + 0.6f, 0.12f), inside);
            Triangle(builder, pts[u0], pts[l0], pts[u1], WorldPlan.Vary(color, shade, 0.12f), inside);
            Triangle(builder, pts[u1], pts[l0], pts[l1], WorldPlan.Vary(color, shade - 0.2f, 0.12f), inside);
            Triangle(builder, pts[13], pts[l1], pts[l0], WorldPlan.Vary(color, shade - 0.8f, 0.12f), inside);
        }
    }

    /// <summary>A gable roof over a <paramref name="width"/> × <paramref name="depth"/> footprint whose eaves sit at <paramref name="eaves"/>.</summary>
    public void Roof(float eaves, float width, float depth, float rise, Color32 color)
    {
        var hw = width / 2f;
        var hd = depth / 2f;
        var ridgeA = World(new Vector3(0, eaves + rise, -hd));
        var ridgeB = World(new Vector3(0, eaves + rise, hd));
        var l0 = World(new Vector3(-hw, eaves, -hd));
        var l1 = World(new Vector3(-hw, eaves, hd));
        var r0 = World(new Vector3(hw, eaves, -hd));
        var r1 = World(new Vector3(hw, eaves, hd));
        var inside = World(new Vector3(0, eaves + rise * 0.3f, 0));
        Triangle(builder, l0, l1, ridgeB, color, inside);
        Triangle(builder, l0, ridgeB, ridgeA, color, inside);
        Triangle(builder, r0, ridgeA, ridgeB, WorldPlan.Vary(color, -1f, 0.15f), inside);
        Triangle(builder, r0, ridgeB, r1, WorldPlan.Vary(color, -1f, 0.15f), inside);
        Triangle(builder, l0, ridgeA, r0, WorldPlan.Vary(color, -0.5f, 0.1f), inside);
        Triangle(builder, l1, r1, ridgeB, WorldPlan.Vary(color, -0.5f, 0.1f), inside);
    }

    /// <summary>A flat quad on a wall, slightly in front of it, facing <paramref name="normal"/> (local).</summary>
    public void Panel(Vector3 center, Vector3 normal, Vector3 along, float width, float height, Color32 color)
    {
        var up = Vector3.Normalize(Vector3.Cross(normal, along));
        var c = center + normal * 0.05f;
        var h = along * (width / 2f);
        var v = up * (height / 2f);
        var p0 = World(c - h - v);
        var p1 = World(c + h - v);
        var p2 = World(c + h + v);
        var p3 = World(c - h + v);
        var inside = World(center - normal);
        Triangle(builder, p0, p1, p2, color, inside);
        Triangle(builder, p0, p2, p3, color, inside);
    }
}
