using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// The built geometry of one chunk: ground with roads and scenery, cell by cell in full and
/// from afar and for the whole chunk in the distance, glowing parts, road collision.
/// </summary>
internal sealed class WorldChunk
{
    /// <summary>The ground with its roads, in full and on a grid twice as coarse (edges kept at full detail, so cells of any detail meet without gaps).</summary>
    public required LodCell[] GroundCells { get; init; }

    /// <summary>The scenery standing in each cell, in full and simplified.</summary>
    public required LodCell[] Cells { get; init; }

    /// <summary>The chunk's ground on a grid four times as coarse, its edges kept likewise.</summary>
    public required Mesh[] GroundDistant { get; init; }

    /// <summary>The chunk's scenery in the fewest faces, small props left out.</summary>
    public required Mesh[] PropsDistant { get; init; }

    /// <summary>World box of the whole chunk, which the distant versions are judged by.</summary>
    public required (Vector3 Min, Vector3 Max) Box { get; init; }

    public required Mesh[] Glow { get; init; }
    public required Vector3[] RoadVertices { get; init; }
    public required int[] RoadTriangles { get; init; }
}

/// <summary>One cell's geometry in full and from afar, and the world box both are judged by.</summary>
internal sealed record LodCell((Vector3 Min, Vector3 Max) Box, Mesh[] Near, Mesh[] Far);
