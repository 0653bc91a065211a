using System.Numerics;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>
/// The built geometry of one chunk: ground with roads and scenery, each cell by cell in three
/// levels of detail, glowing parts, road collision.
/// </summary>
internal sealed class WorldChunk
{
    /// <summary>The ground with its roads: in full, on a grid twice and four times as coarse (their edges kept at full detail, so cells of any detail meet without gaps).</summary>
    public required LodCell[] GroundCells { get; init; }

    /// <summary>The scenery standing in each cell: in full, simplified, and fewest faces with small props left out.</summary>
    public required LodCell[] Cells { get; init; }

    public required Mesh[] Glow { get; init; }
    public required Vector3[] RoadVertices { get; init; }
    public required int[] RoadTriangles { get; init; }
}

/// <summary>One cell's geometry in full, from afar and from further still, and the world box all three are judged by.</summary>
internal sealed record LodCell((Vector3 Min, Vector3 Max) Box, Mesh[] Near, Mesh[] Far, Mesh[] Distant);
