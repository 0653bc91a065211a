/*
 * Builds cylinder and wheel geometry out of raw vertices and triangles. Cylinder appends to a
 * builder the caller already owns, so several pieces can be merged into one mesh, while Wheel
 * starts a builder of its own, stacks tyre, rim, hub and nuts in it and returns the finished mesh.
 * Both methods keep no state between calls. Colours go into the vertices, which lets pieces of
 * different colour share a material.
 */
using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>Mesh pieces the engine's builder lacks: cylinders along any axis and wheels.</summary>
internal static class TruckMeshes
{
    /// <summary>A closed cylinder along <paramref name="axis"/>, smooth sides and flat caps.</summary>
    public static void Cylinder(MeshBuilder b, Vector3 center, Vector3 axis, float radius, float length, int segments,
        Color32 side, Color32 cap)
    {
        // The axis may have any length but must not be zero, since normalising a zero vector gives
        // NaN and spoils each vertex.
        var a = Vector3.Normalize(axis);
        // The helper vector must not be parallel to the axis or the cross product vanishes, so a
        // nearly vertical axis switches from Y to X. For an axis of +Z this gives u = -X and v =
        // -Y.
        var u = Vector3.Normalize(Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(a, u);
        var half = a * (length / 2f);
        var ring0 = new int[segments];
        var ring1 = new int[segments];
        for (var i = 0; i < segments; i++)
        {
            var t = i * MathF.Tau / segments;
            var n = u * MathF.Cos(t) + v * MathF.Sin(t);
            ring0[i] = b.AddVertex(center - half + n * radius, n, side);
            ring1[i] = b.AddVertex(center + half + n * radius, n, side);
        }
        for (var i = 0; i < segments; i++)
        {
            // The modulo joins the last segment back to the first: with 18 segments, i = 17 pairs
            // with j = 0.
            var j = (i + 1) % segments;
            // Counter-clockwise seen from outside.
            b.AddTriangle(ring0[i], ring0[j], ring1[j]);
            b.AddTriangle(ring0[i], ring1[j], ring1[i]);
        }
        // Caps get vertices of their own because their normals point along the axis, while the
        // side rings need radial normals for smooth shading. The total is 4 * segments + 2
        // vertices.
        foreach (var sign in new[] { -1f, 1f })
        {
            var n = a * sign;
            var c = b.AddVertex(center + half * sign, n, cap);
            // Taken after the centre vertex is added, so rim vertex i has index first + i even
            // when the builder already held other pieces.
            var first = b.VertexCount;
            for (var i = 0; i < segments; i++)
            {
                var t = i * MathF.Tau / segments;
                b.AddVertex(center + half * sign + (u * MathF.Cos(t) + v * MathF.Sin(t)) * radius, n, cap);
            }
            for (var i = 0; i < segments; i++)
            {
                var j = (i + 1) % segments;
                // Angles run counter-clockwise seen from the positive end, so the negative cap
                // swaps its last two corners to face outwards as well.
                if (sign > 0) b.AddTriangle(c, first + i, first + j);
                else b.AddTriangle(c, first + j, first + i);
            }
        }
    }

    /// <summary>
    /// A wheel centred on the origin, axle along X: tyre, rim and hub nuts (which show it turning).
    /// Twin tyres come out wider with a groove between them.
    /// </summary>
    public static Mesh Wheel(string name, float radius, bool twin, Color32 rim)
    {
        var b = new MeshBuilder();
        var width = radius * (twin ? 1.15f : 0.62f);
        if (twin)
        {
            // Two tyres of 47% each leave 6% of the width as the groove. At radius 0.53 the width
            // is about 0.61, each tyre 0.286 and the groove 0.037.
            var w = width * 0.47f;
            b.AddCylinderX(new Vector3(-width / 2 + w / 2, 0, 0), radius, w, 20, TruckBody.Rubber, TruckBody.Rubber);
            b.AddCylinderX(new Vector3(width / 2 - w / 2, 0, 0), radius, w, 20, TruckBody.Rubber, TruckBody.Rubber);
        }
        else
        {
            b.AddCylinderX(Vector3.Zero, radius, width, 20, TruckBody.Rubber, TruckBody.Rubber);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            // The rim disc is centred 5 mm outside the tyre wall and is 20 mm thick, so it stands
            // 15 mm proud instead of sharing a plane with the rubber.
            var face = side * (width / 2 + 0.005f);
            b.AddCylinderX(new Vector3(face, 0, 0), radius * 0.62f, 0.02f, 16, rim, rim);
            b.AddCylinderX(new Vector3(face + side * 0.02f, 0, 0), radius * 0.2f, 0.04f, 10, TruckBody.Steel, TruckBody.Steel);
            for (var k = 0; k < 6; k++)
            {
                var t = k * MathF.Tau / 6;
                // Six nuts, 60 degrees apart, sit at 0.4 of the radius, between the hub's edge at
                // 0.2 and the rim's at 0.62. Their inner faces touch the rim's outer face.
                var p = new Vector3(face + side * 0.025f, MathF.Cos(t) * radius * 0.4f, MathF.Sin(t) * radius * 0.4f);
                b.AddBox(p, new Vector3(0.03f, radius * 0.09f, radius * 0.09f), TruckBody.Dark);
            }
        }
        return b.Build(name);
    }
}
