using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class Scenes
{
    /// <summary>A static slab whose top face is at y = <paramref name="top"/>.</summary>
    public static SceneObject Ground(float top = 0f, float size = 200f, string name = "Ground")
    {
        var o = SceneObject.Create(name, new Vector3(0, top - 0.5f, 0), Quaternion.Identity);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1, size));
        return o;
    }

    /// <summary>A flat terrain at height <paramref name="top"/> centred on the origin.</summary>
    public static SceneObject Terrain(float top = 0f, int cells = 32, float cellSize = 4f, Func<int, int, float>? height = null)
    {
        var half = cells * cellSize / 2;
        var o = SceneObject.Create("Terrain", new Vector3(-half, top, -half), Quaternion.Identity);
        var h = new float[cells + 1, cells + 1];
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                h[z, x] = height?.Invoke(x, z) ?? 0f;
        o.AddComponent<TerrainCollider>(c => c.SetHeights(h, cellSize));
        return o;
    }

    /// <summary>Two triangles making a square of side <paramref name="size"/> at height <paramref name="top"/>.</summary>
    public static SceneObject MeshGround(float top = 0f, float size = 100f)
    {
        var o = SceneObject.Create("MeshGround", new Vector3(0, top, 0), Quaternion.Identity);
        var s = size / 2;
        Vector3[] v = [new(-s, 0, -s), new(s, 0, -s), new(-s, 0, s), new(s, 0, s)];
        o.AddComponent<MeshCollider>(c => c.SetTriangles(v, [0, 2, 1, 1, 2, 3]));
        return o;
    }

    public static SceneObject Box(string name, Vector3 position, float mass = 1f, Vector3? size = null)
    {
        var o = SceneObject.Create(name, position, Quaternion.Identity);
        o.AddComponent<BoxCollider>(c => c.Size = size ?? Vector3.One);
        o.AddComponent<Rigidbody>(r => r.Mass = mass);
        return o;
    }

    /// <summary>
    /// A 2 × 0.5 × 4 box of <paramref name="mass"/> kg on four wheels at its bottom corners.
    /// Forward is −Z; wheels 0 and 1 are the front pair.
    /// </summary>
    public static (SceneObject Body, WheelCollider[] Wheels) Car(Vector3 position, float mass = 1000f, Vector3? heading = null)
    {
        var o = SceneObject.Create("Car", position, heading is { } h ? Transform.LookRotation(h, Vector3.UnitY) : Quaternion.Identity);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 0.5f, 4f));
        o.AddComponent<Rigidbody>(r => r.Mass = mass);
        var wheels = new WheelCollider[4];
        Vector3[] at = [new(-0.9f, -0.25f, -1.5f), new(0.9f, -0.25f, -1.5f), new(-0.9f, -0.25f, 1.5f), new(0.9f, -0.25f, 1.5f)];
        for (var i = 0; i < 4; i++)
        {
            var w = SceneObject.Create("Wheel" + i, at[i], Quaternion.Identity, o.Transform);
            wheels[i] = w.AddComponent<WheelCollider>(c =>
            {
                c.Radius = 0.4f;
                c.SuspensionDistance = 0.3f;
                c.Spring = 40000f;
                c.Damper = 4000f;
            });
        }
        return (o, wheels);
    }
}
