/*
 * Builds the terrain, road circuit and props shared by the classic levels, and turns a distance
 * along the circuit into a position and heading. Get generates a plan on the first request for day
 * or night, then keeps it together with its centre line; Loop goes through Get, so it can be
 * called first. Here the night flag changes only the plan's name and style, while shape and props
 * come from one fixed seed. At and Length work on the list from Loop and measure horizontally,
 * ignoring climbs.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// The world of the classic coin-and-fuel drives: rolling farmland around one long paved loop, by
/// day or by night. Each classic level is a stretch of the loop of its own length.
/// </summary>
public static class ClassicWorld
{
    /// <summary>
    /// Feeds the terrain noise, the tree patches and the prop placement. A new value moves the
    /// hills, so the level ground that CourseStarts relies on would have to be found again.
    /// </summary>
    public const int Seed = 4242;

    /// <summary>Course lengths in metres, one per classic level.</summary>
    public static readonly float[] CourseLengths = [700f, 1000f, 1300f, 1700f];

    /// <summary>Where along the loop each level starts, metres: on level ground, since a truck at rest has no brake on.</summary>
    public static readonly float[] CourseStarts = [0f, 565f, 1040f, 260f];

    /// <summary>
    /// Filled in step with _loops under the same key. Get returns early on a hit here, and Loop
    /// then indexes _loops unchecked, so neither may hold a key the other lacks.
    /// </summary>
    private static readonly Dictionary<bool, WorldPlan> _plans = new();
    private static readonly Dictionary<bool, List<Vector3>> _loops = new();

    public static WorldPlan Get(bool night)
    {
        if (_plans.TryGetValue(night, out var plan)) return plan;
        plan = Generate(night);
        _plans[night] = plan;
        _loops[night] = Polyline(plan);
        return plan;
    }

    /// <summary>The loop's centre line as one closed polyline (points every few metres, heights included).</summary>
    public static IReadOnlyList<Vector3> Loop(bool night)
    {
        // Called for its side effect: it makes sure the entry read next exists.
        Get(night);
        return _loops[night];
    }

    /// <summary>
    /// Clears both caches together; emptying _loops alone would leave Get returning early and Loop
    /// failing on the missing key.
    /// </summary>
    internal static void ResetStatics()
    {
        _plans.Clear();
        _loops.Clear();
    }

    private static WorldPlan Generate(bool night)
    {
        var plan = new WorldPlan(night ? "MainLevelNight" : "MainLevel", Seed) { Style = night ? NightStyle() : DayStyle() };
        var o = plan.Origin;
        // Heights sit on cell corners, so the bounds are inclusive and each side has Cells + 1
        // samples.
        for (var z = 0; z <= WorldPlan.Cells; z++)
            for (var x = 0; x <= WorldPlan.Cells; x++)
            {
                float wx = o.X + x * plan.CellSize, wz = o.Y + z * plan.CellSize;
                var h = 10f + 14f * WorldNoise.Fbm(wx / 280f, wz / 280f, Seed) + 2.5f * WorldNoise.Fbm(wx / 50f, wz / 50f, Seed + 1);
                // Taking the larger coordinate makes the raised rim follow the square map border
                // instead of a circle; it starts 440 m out and adds up to 40 m.
                var edge = MathF.Max(MathF.Abs(wx), MathF.Abs(wz));
                plan.Heights[z, x] = h + WorldNoise.SmoothStep(440f, 512f, edge) * 40f;
            }

        const int n = 10;
        var loop = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            // Three gentle bulges per turn, scaling the radius between 0.92 and 1.08.
            var wobble = 1f + 0.08f * MathF.Sin(3 * a);
            loop.Add(plan.AddNode(new Vector2(MathF.Cos(a) * 360f * wobble, MathF.Sin(a) * 320f * wobble)));
        }
        for (var i = 0; i < n; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / n;
            var wobble = 1f + 0.08f * MathF.Sin(3 * a);
            // The via point lies halfway in angle on slightly larger radii, so the road bows
            // outwards instead of cutting the chord. The modulo closes the circuit: road 9 runs
            // from node 9 back to node 0.
            plan.AddRoad(loop[i], loop[(i + 1) % n], RoadKind.Asphalt, 11f, [new Vector2(MathF.Cos(a) * 372f * wobble, MathF.Sin(a) * 331f * wobble)]);
        }
        // Needs all the roads in place, and must precede the props, which read terrain height,
        // slope and road distance from the plan.
        WorldShaping.Shape(plan, shoulder: 14f);

        var rng = new Random(Seed);
        var taken = new PropSpacing();
        for (var i = 0; i < 3000; i++)
        {
            var x = -470f + rng.NextSingle() * 940f;
            var z = -470f + rng.NextSingle() * 940f;
            // Free only asks, so a spot dropped by the patch noise on the next line doesn't use up
            // ground; Take reserves it once both tests pass.
            if (plan.RoadEdgeAt(x, z) < 7f || plan.Slope(x, z) > 24f || !taken.Free(x, z, 4f)) continue;
            if (WorldNoise.Fbm(x / 80f, z / 80f, Seed + 3) < 0.05f) continue;
            taken.Take(x, z, 4f);
            var h = 9f + rng.NextSingle() * 5f;
            var pine = rng.Next(3) == 0;
            var kind = pine ? PropKind.Pine : PropKind.Broadleaf;
            var color = pine ? new Color32(44, 92, 52) : WorldPlan.Mix(new Color32(60, 110, 46), new Color32(104, 132, 52), rng.NextSingle());
            plan.Props.Add(new Prop(kind, new Vector3(x, plan.TerrainHeight(x, z) - 0.3f, z), rng.NextSingle() * MathF.Tau,
                new Vector3(h * (pine ? 0.42f : 0.7f), h, h * (pine ? 0.42f : 0.7f)), color));
        }
        for (var i = 0; i < 300; i++)
        {
            var x = -450f + rng.NextSingle() * 900f;
            var z = -450f + rng.NextSingle() * 900f;
            if (plan.RoadEdgeAt(x, z) < 6f || !taken.TryTake(x, z, 2f)) continue;
            plan.Props.Add(new Prop(PropKind.Block, new Vector3(x, plan.TerrainHeight(x, z), z), rng.NextSingle() * MathF.Tau,
                new Vector3(2.2f, 1.8f, 3.2f), new Color32(214, 186, 96)));
        }
        plan.ViewFocus = new Vector3(360f, plan.TerrainHeight(360f, 0f), 0f);
        return plan;
    }

    /// <summary>
    /// Drops each road's last point because the next road starts there: A B C followed by C D A
    /// gives A B C D. This depends on Generate adding the roads end to end, in one direction.
    /// </summary>
    private static List<Vector3> Polyline(WorldPlan plan)
    {
        var points = new List<Vector3>();
        foreach (var road in plan.Roads)
            for (var i = 0; i < road.Points.Count - 1; i++)
                points.Add(road.Points[i]);
        return points;
    }

    /// <summary>Point and horizontal direction <paramref name="s"/> metres along the loop (wrapping round).</summary>
    public static (Vector3 Point, Vector3 Direction) At(IReadOnlyList<Vector3> loop, float s)
    {
        var total = Length(loop);
        // The remainder keeps the sign of s in C#, so the total is added and the remainder taken
        // again: -10 on a 100 m loop gives 90.
        s = ((s % total) + total) % total;
        for (var i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            var d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            // The last segment accepts whatever is left, so rounding in the repeated subtraction
            // can't run past the end.
            if (s <= d || i == loop.Count - 1)
            {
                var t = d > 0f ? Math.Clamp(s / d, 0f, 1f) : 0f;
                var dir = b - a;
                dir.Y = 0f;
                return (ExactMath.Lerp(a, b, t), dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitX);
            }
            s -= d;
        }
        return (loop[0], Vector3.UnitX);
    }

    /// <summary>
    /// Includes the closing segment from the last point to the first. It must measure segments
    /// exactly as At does, since At wraps by this total.
    /// </summary>
    public static float Length(IReadOnlyList<Vector3> loop)
    {
        var total = 0f;
        for (var i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            total += Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        }
        return total;
    }

    private static Color32 C(byte r, byte g, byte b) => new(r, g, b);

    private static Color32 Grass(GroundSample g)
    {
        // One value per 60 by 50 m cell gives whole fields a single character. Floor is needed
        // because a plain cast rounds towards zero: x = -30 belongs to cell -1, not 0.
        var field = WorldNoise.Lattice((int)MathF.Floor(g.X / 60f), (int)MathF.Floor(g.Z / 50f), 23);
        var grass = field > 0.5f ? C(176, 160, 88) : WorldPlan.Mix(C(82, 138, 58), C(112, 150, 62), g.Noise * 0.5f + 0.5f);
        return WorldPlan.Vary(grass, g.Noise, 0.06f);
    }

    private static WorldStyle DayStyle() => new()
    {
        Sky = C(118, 184, 240),
        Ambient = C(104, 112, 118),
        FogColor = C(188, 212, 234),
        FogDensity = 0.0012f,
        ViewDistance = 800f,
        Ground = Grass,
    };

    private static WorldStyle NightStyle() => new()
    {
        Sky = C(12, 16, 34),
        Ambient = C(40, 46, 70),
        FogColor = C(18, 22, 40),
        FogDensity = 0.0028f,
        ViewDistance = 600f,
        SunColor = C(150, 170, 220),
        SunIntensity = 0.35f,
        Night = true,
        Ground = g => WorldPlan.Mix(Grass(g), C(20, 30, 40), 0.35f),
    };
}
