using System.Numerics;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>
/// The built geometry of one chunk: ground with roads (in full and from afar), scenery by
/// cell (in full and from afar), glowing parts, road collision.
/// </summary>
internal sealed class WorldChunk
{
    public required Mesh[] Ground { get; init; }

    /// <summary>The ground on a grid twice as coarse, its edges kept at full detail so it meets any neighbour without gaps.</summary>
    public required Mesh[] GroundFar { get; init; }

    /// <summary>The same on a grid four times as coarse.</summary>
    public required Mesh[] GroundDistant { get; init; }

    /// <summary>World box of the chunk that the ground's level of detail is judged by.</summary>
    public required (Vector3 Min, Vector3 Max) Box { get; init; }

    public required PropCell[] Cells { get; init; }
    public required Mesh[] Glow { get; init; }
    public required Vector3[] RoadVertices { get; init; }
    public required int[] RoadTriangles { get; init; }
}

/// <summary>The scenery standing in one cell of a chunk, in full, from afar and from further still, and the box all are judged by.</summary>
internal sealed record PropCell((Vector3 Min, Vector3 Max) Box, Mesh[] Near, Mesh[] Far, Mesh[] Distant);
