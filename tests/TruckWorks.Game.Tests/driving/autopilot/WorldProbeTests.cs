/*
 * Prints what the desert world holds around one fixed point, for a person to read; it asserts
 * nothing. Boxes, props, ramps and road points are picked by distance in X and Z, so the point's Y
 * has no effect. A height grid for a separate area follows.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace TruckWorks.Game.Tests.driving.autopilot;

public class WorldProbeTests(ITestOutputHelper output) : GameTestBase
{
    [Fact]
    public void Probe()
    {
        var w = Worlds.Get("desert");
        var p = new Vector3(141, -15, -157);
        output.WriteLine($"ground {w.GroundHeight(p.X, p.Z)} terrain {w.TerrainHeight(p.X,p.Z)} water {w.WaterLevel} slope {w.Slope(p.X,p.Z)} roadEdge {w.RoadEdgeAt(p.X,p.Z)}");
        foreach (var b in w.Boxes.Where(b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(p.X, p.Z)) < 30)) output.WriteLine($"box {b}");
        foreach (var b in w.Props.Where(b => Vector2.Distance(new(b.Position.X, b.Position.Z), new(p.X, p.Z)) < 20)) output.WriteLine($"prop {b}");
        foreach (var b in w.Ramps.Where(b => Vector2.Distance(new(b.Position.X, b.Position.Z), new(p.X, p.Z)) < 40)) output.WriteLine($"ramp {b}");
        // Grade is rise over distance to the next point: 1 up over 20 gives 0.050. The last point
        // has no successor and is skipped, and the 0.1 floor prevents division by zero.
        foreach (var r in w.Roads)
            for (var i = 0; i + 1 < r.Points.Length; i++)
                if (Vector2.Distance(new(r.Points[i].X, r.Points[i].Z), new(p.X, p.Z)) < 40)
                    output.WriteLine($"road {w.Roads.IndexOf(r)} {r.Kind} pt {r.Points[i]} grade {(r.Points[i + 1].Y - r.Points[i].Y) / MathF.Max(0.1f, r.Distance[i + 1] - r.Distance[i]):F3}");
        // One row per X from 80 to 96, with nine heights for Z from -136 to -120.
        for (var x = 80; x <= 96; x += 2) output.WriteLine($"x={x} " + string.Join(" ", Enumerable.Range(0, 9).Select(k => w.GroundHeight(x, -136 + k * 2).ToString("F1"))));
    }
}
