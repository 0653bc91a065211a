using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// Everything a world is made of, as plain data: the height grid, the road network, the
/// scenery, solid boxes, water and style. Built once per world name, deterministically from its
/// seed; scenes are built from it and courses are planned on it.
/// </summary>
public sealed class WorldPlan(string name, int seed)
{
    /// <summary>Cells along each side of the height grid.</summary>
    public const int Cells = 256;

    /// <summary>Cells along each side of a chunk (one terrain mesh, one scenery mesh).</summary>
    public const int ChunkCells = 32;

    public const int ChunksPerSide = Cells / ChunkCells;

    public string Name { get; } = name;
    public int Seed { get; } = seed;
    public float CellSize { get; init; } = 4f;
    public float Size => Cells * CellSize;

    /// <summary>World (x, z) of height sample [0, 0]; the grid is centred on the origin.</summary>
    public Vector2 Origin => new(-Size / 2f, -Size / 2f);

    /// <summary>Heights indexed [z, x], as the terrain collider takes them.</summary>
    public float[,] Heights { get; } = new float[Cells + 1, Cells + 1];

    /// <summary>Per height sample, metres to the nearest road edge (negative on a road).</summary>
    public float[,] RoadEdge { get; } = new float[Cells + 1, Cells + 1];

    /// <summary>Sea level, or NaN in a world without open water.</summary>
    public float WaterLevel { get; set; } = float.NaN;

    public WorldStyle Style { get; set; } = new();

    /// <summary>Junctions of the road network.</summary>
    public List<Vector2> Nodes { get; } = new();

    /// <summary>Heights of the junctions once the world is shaped.</summary>
    public List<float> NodeHeights { get; } = new();

    public List<Road> Roads { get; } = new();
    public List<Prop> Props { get; } = new();
    public List<WorldBox> Boxes { get; } = new();
    public List<WorldRamp> Ramps { get; } = new();

    /// <summary>Places of street lamps that shine at night (the lamp's head).</summary>
    public List<Vector3> LampLights { get; } = new();

    /// <summary>Extra start places (the arena's), each with the yaw it faces.</summary>
    public List<(Vector3 Position, float Yaw)> Starts { get; } = new();

    /// <summary>Where the overview camera circles when nothing else is in view.</summary>
    public Vector3 ViewFocus { get; set; }

    /// <summary>Flat see-through discs (frozen lakes), visual only.</summary>
    public List<(Vector3 Center, float Radius, Color32 Color)> Discs { get; } = new();

    /// <summary>Chunk geometry built for this world, kept so a reload reuses it (row-major, z then x).</summary>
    internal WorldChunk?[]? Chunks { get; set; }

    /// <summary>Other meshes built for this world (water, discs, ramps), kept for reloads.</summary>
    internal Dictionary<string, Mesh> Meshes { get; } = new();

    public bool HasWater => !float.IsNaN(WaterLevel);

    public int AddNode(Vector2 p)
    {
        Nodes.Add(p);
        NodeHeights.Add(0f);
        return Nodes.Count - 1;
    }

    /// <summary>Adds a road between two junctions through the given intermediate control points.</summary>
    public Road AddRoad(int from, int to, RoadKind kind, float width, IEnumerable<Vector2>? via = null,
        float maxGrade = 0.14f, bool smooth = true)
    {
        var control = new List<Vector2> { Nodes[from] };
        if (via != null) control.AddRange(via);
        control.Add(Nodes[to]);
        var road = new Road(from, to, kind, width, control) { MaxGrade = maxGrade, Smooth = smooth };
        Roads.Add(road);
        return road;
    }

    /// <summary>Indices of the roads that meet at a junction.</summary>
    public IEnumerable<int> RoadsAt(int node)
    {
        for (var i = 0; i < Roads.Count; i++)
            if (Roads[i].From == node || Roads[i].To == node) yield return i;
    }

    /// <summary>Height of the terrain surface at world (x, z), the way the terrain collider triangulates it.</summary>
    public float TerrainHeight(float x, float z)
    {
        var fx = Math.Clamp((x - Origin.X) / CellSize, 0f, Cells);
        var fz = Math.Clamp((z - Origin.Y) / CellSize, 0f, Cells);
        var ix = Math.Min((int)fx, Cells - 1);
        var iz = Math.Min((int)fz, Cells - 1);
        return TerrainCollider.CellHeight(Heights, ix, iz, fx - ix, fz - iz);
    }

    /// <summary>Height the wheels meet at (x, z): the terrain or a surface box (deck, ice) above it.</summary>
    public float GroundHeight(float x, float z)
    {
        var h = TerrainHeight(x, z);
        foreach (var b in Boxes)
            if (b.Surface && b.Covers(x, z) && b.Top > h) h = b.Top;
        return h;
    }

    /// <summary>Steepness of the terrain at (x, z) in degrees.</summary>
    public float Slope(float x, float z)
    {
        const float d = 2f;
        var dx = (TerrainHeight(x + d, z) - TerrainHeight(x - d, z)) / (2 * d);
        var dz = (TerrainHeight(x, z + d) - TerrainHeight(x, z - d)) / (2 * d);
        return MathF.Atan(MathF.Sqrt(dx * dx + dz * dz)) * 180f / MathF.PI;
    }

    /// <summary>Metres to the nearest road edge at (x, z), interpolated from the grid.</summary>
    public float RoadEdgeAt(float x, float z)
    {
        var fx = Math.Clamp((x - Origin.X) / CellSize, 0f, Cells - 0.001f);
        var fz = Math.Clamp((z - Origin.Y) / CellSize, 0f, Cells - 0.001f);
        int ix = (int)fx, iz = (int)fz;
        float u = fx - ix, v = fz - iz;
        var a = RoadEdge[iz, ix] + (RoadEdge[iz, ix + 1] - RoadEdge[iz, ix]) * u;
        var b = RoadEdge[iz + 1, ix] + (RoadEdge[iz + 1, ix + 1] - RoadEdge[iz + 1, ix]) * u;
        return a + (b - a) * v;
    }

    /// <summary>True where the ground under (x, z) lies below the water surface.</summary>
    public bool InWater(float x, float z) => HasWater && GroundHeight(x, z) < WaterLevel + 0.3f;

    /// <summary>True when (x, z) lies within <paramref name="margin"/> of the world's edge or beyond.</summary>
    public bool NearEdge(float x, float z, float margin) =>
        MathF.Abs(x) > Size / 2f - margin || MathF.Abs(z) > Size / 2f - margin;

    /// <summary>The solid, non-surface box the point is in (grown by <paramref name="margin"/>), if any.</summary>
    public WorldBox? SolidAt(Vector3 p, float margin = 0f)
    {
        foreach (var b in Boxes)
            if (!b.Surface && b.Contains(p, margin)) return b;
        foreach (var prop in Props)
        {
            var box = PropShapes.Collider(prop);
            if (box is { } c && c.Contains(p, margin)) return c;
        }
        return null;
    }

    /// <summary>Chunk column/row of a world position.</summary>
    public (int Cx, int Cz) ChunkOf(Vector3 p)
    {
        var chunk = ChunkCells * CellSize;
        var cx = Math.Clamp((int)((p.X - Origin.X) / chunk), 0, ChunksPerSide - 1);
        var cz = Math.Clamp((int)((p.Z - Origin.Y) / chunk), 0, ChunksPerSide - 1);
        return (cx, cz);
    }

    /// <summary>A colour varied a little by a place-dependent value.</summary>
    public static Color32 Vary(Color32 c, float n, float amount = 0.08f)
    {
        var k = 1f + n * amount;
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
        return new Color32(B(c.R * k), B(c.G * k), B(c.B * k), c.A);
    }

    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
        return new Color32(B(a.R + (b.R - a.R) * t), B(a.G + (b.G - a.G) * t), B(a.B + (b.B - a.B) * t), B(a.A + (b.A - a.A) * t));
    }
}
