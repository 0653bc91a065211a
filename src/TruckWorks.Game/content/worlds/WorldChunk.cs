using System.Numerics;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>The built geometry of one chunk: ground with roads, scenery, glowing parts, road collision.</summary>
internal sealed class WorldChunk
{
    public required Mesh[] Ground { get; init; }
    public required Mesh[] Props { get; init; }
    public required Mesh[] Glow { get; init; }
    public required Vector3[] RoadVertices { get; init; }
    public required int[] RoadTriangles { get; init; }
}
