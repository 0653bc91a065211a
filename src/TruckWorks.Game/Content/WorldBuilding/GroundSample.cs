namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>What the ground colouring of a world gets to know about one terrain triangle.</summary>
/// <param name="Slope">Steepness in degrees.</param>
/// <param name="RoadEdge">Metres to the edge of the nearest road (negative on the road).</param>
/// <param name="Noise">A per-place value in [-1, 1] for variation.</param>
public readonly record struct GroundSample(float X, float Z, float Height, float Slope, float RoadEdge, float Noise);
