using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// How one world is generated from its seed, with the ground, prop and road helpers the
/// recipes share. <see cref="Worlds"/> holds one recipe per scene name.
/// </summary>
internal abstract class WorldRecipe
{
    public abstract WorldPlan Build(string name, int seed);

    protected static void FillHeights(WorldPlan plan, Func<float, float, float> height)
    {
        var o = plan.Origin;
        for (var z = 0; z <= WorldPlan.Cells; z++)
            for (var x = 0; x <= WorldPlan.Cells; x++)
                plan.Heights[z, x] = height(o.X + x * plan.CellSize, o.Y + z * plan.CellSize);
    }

    protected static float Rand(Random rng, float min, float max) => min + rng.NextSingle() * (max - min);

    /// <summary>True where a prop of <paramref name="radius"/> may stand: dry, off the roads, not too steep.</summary>
    protected static bool Open(WorldPlan plan, float x, float z, float roadClear, float maxSlope, float edge = 12f)
    {
        if (plan.NearEdge(x, z, edge)) return false;
        if (plan.RoadEdgeAt(x, z) < roadClear) return false;
        if (plan.HasWater && plan.TerrainHeight(x, z) < plan.WaterLevel + 0.6f) return false;
        return plan.Slope(x, z) <= maxSlope;
    }

    /// <summary>
    /// Tries <paramref name="tries"/> random spots; where <paramref name="where"/> holds and the
    /// spot is free, <paramref name="make"/> may place a prop there.
    /// </summary>
    protected static void Scatter(WorldPlan plan, Random rng, PropSpacing spacing, int tries, float radius,
        Func<float, float, bool> where, Func<Vector3, Prop?> make, float extent = 500f)
    {
        for (var i = 0; i < tries; i++)
        {
            var x = Rand(rng, -extent, extent);
            var z = Rand(rng, -extent, extent);
            if (!where(x, z) || !spacing.Free(x, z, radius)) continue;
            var prop = make(new Vector3(x, plan.TerrainHeight(x, z), z));
            if (prop == null) continue;
            if (prop.Value.Kind == PropKind.Rock) prop = Bedded(plan, prop.Value);
            spacing.Take(x, z, radius);
            plan.Props.Add(prop.Value);
        }
    }

    /// <summary>
    /// A rock lowered to the lowest ground under its footprint: on a cliff the ground under its
    /// middle is far above the ground under its downhill side, which would leave it hanging in the air.
    /// </summary>
    protected static Prop Bedded(WorldPlan plan, Prop rock)
    {
        var reach = 0.5f * MathF.Max(rock.Size.X, rock.Size.Z);
        var lowest = rock.Position.Y;
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16f;
            foreach (var r in new[] { reach, 0.5f * reach })
                lowest = MathF.Min(lowest, plan.TerrainHeight(rock.Position.X + r * MathF.Cos(a), rock.Position.Z + r * MathF.Sin(a)));
        }
        return rock with { Position = rock.Position with { Y = lowest - 0.1f } };
    }

    /// <summary>A tree of a kind, sized and tinted by chance.</summary>
    protected static Prop Tree(PropKind kind, Vector3 at, Random rng, Color32 color, float height)
    {
        var h = height * Rand(rng, 0.75f, 1.3f);
        var width = kind switch
        {
            PropKind.Pine or PropKind.SnowPine => h * 0.42f,
            PropKind.Broadleaf => h * 0.7f,
            PropKind.Palm => h * 0.7f,
            _ => h * 0.4f,
        };
        return new Prop(kind, at - new Vector3(0, 0.3f, 0), Rand(rng, 0, MathF.Tau), new Vector3(width, h, width),
            WorldPlan.Vary(color, Rand(rng, -1f, 1f), 0.12f));
    }

    /// <summary>Places lamps along a road's side, facing it; at night their heads shine.</summary>
    protected static void LampsAlong(WorldPlan plan, Road road, float spacing, float offset, PropSpacing taken, bool bothSides = true)
    {
        for (var s = spacing / 2f; s < road.Length - spacing / 3f; s += spacing)
        {
            var p = road.PointAt(s);
            var d = road.DirectionAt(s);
            var side = new Vector3(d.Z, 0, -d.X);
            foreach (var sign in bothSides ? new[] { -1f, 1f } : new[] { 1f })
            {
                var at = p + side * sign * (road.Width / 2f + offset);
                if (plan.RoadEdgeAt(at.X, at.Z) < offset * 0.6f || !taken.Free(at.X, at.Z, 1f)) continue;
                if (plan.HasWater && plan.TerrainHeight(at.X, at.Z) < plan.WaterLevel + 0.5f) continue;
                taken.Take(at.X, at.Z, 1f);
                at.Y = plan.TerrainHeight(at.X, at.Z);
                // The arm (local +Z) reaches over the road.
                var toRoad = -side * sign;
                var yaw = MathF.Atan2(toRoad.X, toRoad.Z);
                plan.Props.Add(new Prop(PropKind.Lamp, at, yaw, new Vector3(0.3f, 7.5f, 0.3f), new Color32(90, 94, 100)));
                plan.LampLights.Add(at + new Vector3(0, 7.1f, 0) + toRoad * 1.5f);
            }
        }
    }

    /// <summary>Zig-zag control points climbing from <paramref name="a"/> to <paramref name="b"/> in <paramref name="legs"/> legs.</summary>
    protected static List<Vector2> Serpentine(Vector2 a, Vector2 b, int legs, float swing)
    {
        var dir = Vector2.Normalize(b - a);
        var side = new Vector2(-dir.Y, dir.X);
        var pts = new List<Vector2>();
        for (var i = 1; i < legs; i++)
        {
            var t = i / (float)legs;
            var s = i % 2 == 0 ? 1f : -1f;
            var c = ExactMath.Lerp(a, b, t);
            pts.Add(c + side * s * swing - dir * 14f);
            pts.Add(c + side * s * (swing + 10f));
            pts.Add(c + side * s * swing + dir * 14f);
        }
        return pts;
    }

    /// <summary>Control points between two places with a sideways wobble.</summary>
    protected static List<Vector2> Wander(Vector2 a, Vector2 b, Random rng, float amplitude, int count)
    {
        var dir = b - a;
        var side = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
        var pts = new List<Vector2>();
        for (var i = 1; i <= count; i++)
        {
            var t = i / (float)(count + 1);
            pts.Add(a + dir * t + side * Rand(rng, -amplitude, amplitude));
        }
        return pts;
    }

    protected static Color32 C(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);
}
