/*
 * Turns a Prop into triangles and into a collision box. Add writes the full shape, AddFar a
 * cheaper one, and Collider the part that vehicles hit; the three switch on Kind separately and
 * repeat many of the same proportions, so a change of shape has to be carried through each. Shapes
 * are written in the prop's own space, base centre at the origin and Y up, and a ShapeWriter moves
 * and turns them into the world. Variation comes from Seed, that is from position alone, so Add,
 * AddFar and PalmTrunk agree on how a prop leans.
 */
using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Content.WorldBuilding.Props;

/// <summary>How each kind of prop looks (low-poly parts, vertex coloured) and what of it is solid.</summary>
internal static class PropShapes
{
    private static readonly Color32 Bark = new(96, 70, 48);
    private static readonly Color32 PineGreen = new(44, 92, 58);
    private static readonly Color32 SnowWhite = new(236, 240, 246);
    private static readonly Color32 GlassDay = new(78, 96, 118);
    private static readonly Color32 GlassDark = new(28, 32, 42);
    private static readonly Color32 GlassLit = new(255, 214, 140);
    private static readonly Color32 LampHead = new(255, 236, 190);
    private static readonly Color32 Metal = new(90, 94, 100);
    private static readonly Color32 Tyre = new(30, 30, 32);

    /// <summary>Visual-only variant of a <see cref="PropKind.Block"/> (pavements, lot markings).</summary>
    public const int FlatBlock = 1;

    /// <summary>Writes the prop's parts; lit windows and lamp heads go to <paramref name="glow"/> at night.</summary>
    public static void Add(Prop p, MeshBuilder main, MeshBuilder glow, bool night)
    {
        var w = new ShapeWriter(main, p.Position, p.Yaw);
        var s = p.Size;
        // Truncated coordinates, XORed: the same place gives the same shape on each build, and
        // moving a prop may change it. The value can be negative.
        var seed = Seed(p);
        switch (p.Kind)
        {
            case PropKind.Building: Building(w, new ShapeWriter(glow, p.Position, p.Yaw), p, night, seed); break;
            case PropKind.Block:
                // A FlatBlock is drawn like other blocks; its variant matters only to Collider.
                w.BoxOn(Vector3.Zero, s, p.Color);
                break;
            case PropKind.House: House(w, p); break;
            case PropKind.Pine:
            case PropKind.SnowPine:
                Pine(w, s, p.Color, p.Kind == PropKind.SnowPine);
                break;
            case PropKind.Broadleaf:
                w.BoxOn(Vector3.Zero, new Vector3(s.X * 0.09f, s.Y * 0.5f, s.X * 0.09f), Bark);
                w.Lump(new Vector3(0, s.Y * 0.62f, 0), new Vector3(s.X * 0.5f, s.Y * 0.3f, s.X * 0.5f), p.Color, seed);
                w.Lump(new Vector3(s.X * 0.18f, s.Y * 0.82f, -s.X * 0.1f), new Vector3(s.X * 0.32f, s.Y * 0.2f, s.X * 0.32f),
                    WorldPlan.Vary(p.Color, 0.8f, 0.12f), seed + 1);
                break;
            case PropKind.Palm: Palm(w, s, p.Color, seed); break;
            case PropKind.DeadTree:
                w.BoxOn(Vector3.Zero, new Vector3(0.35f, s.Y, 0.35f), p.Color);
                for (var i = 0; i < 3; i++)
                {
                    // 2.1 radians is close to a third of a turn, which spreads the three branches.
                    // seed % 3 runs from -2 to 2, as C# keeps the sign, and cosine and sine take
                    // either.
                    var a = i * 2.1f + seed % 3;
                    var dir = new Vector3(MathF.Cos(a), 0.9f, MathF.Sin(a));
                    var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X)), 0.7f);
                    w.Box(new Vector3(0, s.Y * (0.5f + i * 0.15f), 0) + dir * 0.8f, new Vector3(0.2f, 2.2f, 0.2f), p.Color, tilt);
                }
                break;
            case PropKind.Cactus:
                w.BoxOn(Vector3.Zero, new Vector3(0.6f, s.Y, 0.6f), p.Color);
                // Each arm is a level piece starting inside the trunk and an upright on its end.
                // The sideways offsets are fixed metres and only heights follow Size; AddFar
                // repeats the two uprights with the same numbers.
                w.BoxOn(new Vector3(0.75f, s.Y * 0.35f, 0), new Vector3(1.0f, 0.4f, 0.4f), p.Color);
                w.BoxOn(new Vector3(1.1f, s.Y * 0.35f, 0), new Vector3(0.4f, s.Y * 0.35f, 0.4f), p.Color);
                w.BoxOn(new Vector3(-0.65f, s.Y * 0.5f, 0), new Vector3(0.8f, 0.35f, 0.35f), p.Color);
                w.BoxOn(new Vector3(-0.95f, s.Y * 0.5f, 0), new Vector3(0.35f, s.Y * 0.28f, 0.35f), p.Color);
                break;
            case PropKind.Bush:
                w.Lump(new Vector3(0, s.Y * 0.4f, 0), s / 2f, p.Color, seed, 0.3f);
                break;
            case PropKind.Rock:
                // The centre is at 0.3 of the height and the radius is half of it, so a 3 m rock
                // reaches from about -0.6 to 2.4: the buried part hides gaps on sloping ground.
                w.Lump(new Vector3(0, s.Y * 0.3f, 0), s / 2f, p.Color, seed, 0.35f);
                break;
            case PropKind.Lamp:
                w.BoxOn(Vector3.Zero, new Vector3(0.22f, s.Y, 0.22f), Metal);
                w.Box(new Vector3(0, s.Y - 0.1f, 0.8f), new Vector3(0.15f, 0.15f, 1.6f), Metal);
                // The head goes into one mesh only: glow at night, main by day. In both at once
                // the two shapes would coincide and flicker.
                new ShapeWriter(night ? glow : main, p.Position, p.Yaw)
                    .Box(new Vector3(0, s.Y - 0.25f, 1.5f), new Vector3(0.5f, 0.22f, 0.8f), night ? LampHead : new Color32(200, 200, 190));
                break;
            case PropKind.Silo:
                w.Cylinder(Vector3.Zero, s.X / 2f, s.Y, 12, p.Color);
                w.Cone(new Vector3(0, s.Y, 0), s.X / 2f, s.X * 0.25f, 12, WorldPlan.Vary(p.Color, -1f, 0.15f));
                w.BoxOn(new Vector3(s.X / 2f + 0.2f, 0, 0), new Vector3(0.3f, s.Y, 0.6f), Metal);
                break;
            case PropKind.Container:
                w.BoxOn(Vector3.Zero, s, p.Color);
                var frame = WorldPlan.Vary(p.Color, -1f, 0.35f);
                // The end frames are 0.08 wider and stick out 0.025 past the ends, so their side,
                // top and end faces share no plane with the body's, which would flicker.
                w.BoxOn(new Vector3(0, 0, s.Z / 2f - 0.1f), new Vector3(s.X + 0.08f, s.Y + 0.04f, 0.25f), frame);
                w.BoxOn(new Vector3(0, 0, -s.Z / 2f + 0.1f), new Vector3(s.X + 0.08f, s.Y + 0.04f, 0.25f), frame);
                break;
            case PropKind.Car: Car(w, p.Color); break;
            case PropKind.Tower: Tower(w, s, p.Color, p.Variant, seed); break;
            case PropKind.Log:
                w.Box(new Vector3(0, s.Y / 2f, 0), s, p.Color);
                break;
        }
    }

    /// <summary>
    /// Writes the prop as it looks from afar: the same outline in a few faces (trees as one cone
    /// or blob on a bare trunk, no undersides, no small fittings); bushes are left out. Glowing
    /// parts are not written: the near pass puts them in the glow mesh, which draws at every distance.
    /// <paramref name="distant"/> asks for the fewest faces: trees lose their trunks, small props
    /// (rocks, lamps, cars, logs) are left out.
    /// </summary>
    public static void AddFar(Prop p, MeshBuilder far, bool night, bool distant = false)
    {
        // The "or"s belong to the pattern, so distant and the size limit apply to the four kinds
        // alike. Only width and height count: a rock 9 m wide stays.
        if (distant && p.Kind is PropKind.Rock or PropKind.Lamp or PropKind.Car or PropKind.Log && MathF.Max(p.Size.X, p.Size.Y) < 8f) return;
        var w = new ShapeWriter(far, p.Position, p.Yaw);
        var s = p.Size;
        var seed = Seed(p);
        switch (p.Kind)
        {
            case PropKind.Bush:
                break;
            case PropKind.Pine:
            case PropKind.SnowPine:
            {
                var r = s.X / 2f;
                if (!distant) Stick(w, 0.35f, s.Y * 0.2f, Bark);
                // From further off the cone reaches the ground, darker, where the trunk stood.
                var foot = distant ? 0.05f : 0.18f;
                // The tip ends at s.Y whatever the foot is, where the near pine's last tier ends
                // too. A 20 m pine has its cone from 3.6 to 20, or from 1 to 20 when distant.
                Spire(w, s.Y * foot, r, s.Y * (1f - foot), distant ? 4 : 5, p.Color);
                // At 0.4 of the height this cone is narrower than the green one, and both share
                // the tip. The phase of 0.6 moves its corners towards the middles of the green
                // faces; without it the snow would lie hidden inside.
                if (p.Kind == PropKind.SnowPine) Spire(w, s.Y * 0.4f, r * 0.62f, s.Y * 0.6f, distant ? 4 : 5, SnowWhite, 0.6f);
                break;
            }
            case PropKind.Broadleaf:
                // From further off the trunk is a thin spike up into the crown.
                if (distant) Spire(w, 0f, s.X * 0.06f, s.Y * 0.6f, 3, Bark);
                else Stick(w, s.X * 0.09f, s.Y * 0.45f, Bark);
                // The blob reaches from about 0.39 of the height to the top; either trunk ends
                // above its lower point, so no gap shows.
                Blob(w, new Vector3(0, s.Y * 0.66f, 0), new Vector3(s.X * 0.52f, s.Y * 0.34f, s.X * 0.52f), p.Color, seed, distant ? 4 : 5);
                break;
            case PropKind.Palm:
            {
                var lean = 0.12f + (seed & 3) * 0.04f;
                // One straight trunk replaces five bent pieces. Their tilts are lean times 0.5 to
                // 2.5, so 1.5 is the mean: for lean 0.2 they run 0.1, 0.2, 0.3, 0.4, 0.5, and this
                // uses 0.3. The lean formula must match palmSegments.
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lean * 1.5f);
                var top = Vector3.Transform(new Vector3(0, s.Y, 0), tilt);
                w.Box(top / 2f, new Vector3(0.4f, s.Y, 0.4f), new Color32(140, 110, 78), tilt);
                Blob(w, top - new Vector3(0, 0.4f, 0), new Vector3(s.X * 0.55f, 0.7f, s.X * 0.55f), p.Color, seed);
                break;
            }
            case PropKind.DeadTree:
                Stick(w, 0.35f, s.Y, p.Color);
                break;
            case PropKind.Cactus:
                Stick(w, 0.6f, s.Y, p.Color);
                w.BoxOn(new Vector3(1.1f, s.Y * 0.35f, 0), new Vector3(0.4f, s.Y * 0.35f, 0.4f), p.Color);
                w.BoxOn(new Vector3(-0.95f, s.Y * 0.5f, 0), new Vector3(0.35f, s.Y * 0.28f, 0.35f), p.Color);
                break;
            case PropKind.Rock:
                Blob(w, new Vector3(0, s.Y * 0.3f, 0), s / 2f, p.Color, seed);
                break;
            case PropKind.Lamp:
                Stick(w, 0.22f, s.Y, Metal);
                break;
            case PropKind.House:
                w.BoxOn(Vector3.Zero, s, p.Color);
                w.Roof(s.Y, s.X + 0.8f, s.Z + 0.8f, s.X * 0.4f, p.Variant == 1 ? SnowWhite : new Color32(150, 64, 48));
                break;
            case PropKind.Car:
                // Reaches down to 0.075 m to stand in for the wheels, while the top stays at 1.125
                // as in Car.
                w.Box(new Vector3(0, 0.6f, 0), new Vector3(1.8f, 1.05f, 4.2f), p.Color);
                w.Box(new Vector3(0, 1.4f, 0.2f), new Vector3(1.6f, 0.6f, 2.1f), WorldPlan.Mix(p.Color, GlassDay, 0.6f));
                break;
            // w may serve as the glow writer here because Window writes nothing to glow by day.
            case PropKind.Building when !night && p.Variant == 1:
                // By day a window grid reads as one band per floor from afar.
                Building(w, w, p with { Variant = 0 }, night, seed);
                break;
            default:
                // Everything else (lit windows at night among them) keeps its shape.
                Add(p, far, new MeshBuilder(), night);
                break;
        }
    }

    // A trunk or post as three upright sides, no caps.
    private static void Stick(ShapeWriter w, float width, float height, Color32 color) =>
        w.Cylinder(Vector3.Zero, width * 0.6f, height, 3, color, caps: false);

    // A cone without its underside.
    private static void Spire(ShapeWriter w, float y, float radius, float height, int sides, Color32 color, float phase = 0f)
    {
        var apex = w.World(new Vector3(0, y + height, 0));
        var inside = w.World(new Vector3(0, y + height * 0.3f, 0));
        for (var i = 0; i < sides; i++)
        {
            var a0 = phase + i * MathF.Tau / sides;
            var a1 = phase + (i + 1) * MathF.Tau / sides;
            var p0 = w.World(new Vector3(MathF.Cos(a0) * radius, y, MathF.Sin(a0) * radius));
            var p1 = w.World(new Vector3(MathF.Cos(a1) * radius, y, MathF.Sin(a1) * radius));
            ShapeWriter.Triangle(w.Builder, p0, p1, apex, WorldPlan.Vary(color, (i & 1) * 0.4f - 0.2f, 0.08f), inside);
        }
    }

    // A blob of 2n faces: a ring of n around the middle, a point above and below.
    private static void Blob(ShapeWriter w, Vector3 center, Vector3 radii, Color32 color, int seed, int n = 5)
    {
        var top = w.World(center + new Vector3(0, radii.Y, 0));
        var bottom = w.World(center - new Vector3(0, radii.Y * 0.8f, 0));
        var ring = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            // seed & 3 is 0 to 3 even for a negative seed, so the ring starts at one of four
            // turns.
            var a = i * MathF.Tau / n + (seed & 3) * 0.4f;
            ring[i] = w.World(center + new Vector3(MathF.Cos(a) * radii.X, 0, MathF.Sin(a) * radii.Z));
        }
        var inside = w.World(center);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            ShapeWriter.Triangle(w.Builder, top, ring[i], ring[j], WorldPlan.Vary(color, 0.3f - (i & 1) * 0.3f, 0.1f), inside);
            // Lower faces list the ring in the same order as upper ones although they wind the
            // other way round; the inside point settles which side is out.
            ShapeWriter.Triangle(w.Builder, bottom, ring[i], ring[j], WorldPlan.Vary(color, -0.6f, 0.1f), inside);
        }
    }

    /// <summary>The solid part of a prop as a box collider, or null when vehicles pass through it.</summary>
    public static WorldBox? Collider(Prop p)
    {
        var s = p.Size;
        switch (p.Kind)
        {
            // The guard covers flat blocks only; other blocks go on to default and are solid.
            case PropKind.Block when p.Variant == FlatBlock:
            case PropKind.Bush:
                return null;
            case PropKind.Pine:
            case PropKind.SnowPine:
            case PropKind.Broadleaf:
            case PropKind.Palm:
            case PropKind.DeadTree:
            case PropKind.Cactus:
                // A tenth of the crown's width, but at least 0.45 m: a crown of 3 m gives 0.45,
                // one of 6 m gives 0.6.
                var trunk = p.Kind == PropKind.Cactus ? 0.6f : MathF.Max(0.45f, s.X * 0.1f);
                // Solid from the ground to 0.6 of the height and only as wide as the trunk, so the
                // crown's edges stop nobody. The layer of its own sets trees apart from the
                // Default solids.
                return new WorldBox(p.Position + new Vector3(0, s.Y * 0.3f, 0), new Vector3(trunk, s.Y * 0.6f, trunk), p.Yaw, GameLayers.Tree, p.Color);
            case PropKind.Lamp:
                return new WorldBox(p.Position + new Vector3(0, s.Y / 2f, 0), new Vector3(0.3f, s.Y, 0.3f), p.Yaw, "Default", p.Color);
            case PropKind.Rock:
                // Smaller than the drawn lump, as a box of full size would have corners standing
                // out in empty air.
                return new WorldBox(p.Position + new Vector3(0, s.Y * 0.3f, 0), s * 0.7f, p.Yaw, "Default", p.Color);
            case PropKind.Car:
                return new WorldBox(p.Position + new Vector3(0, 0.75f, 0), new Vector3(1.8f, 1.5f, 4.2f), p.Yaw, "Default", p.Color);
            case PropKind.Log:
                return new WorldBox(p.Position + new Vector3(0, s.Y / 2f, 0), s, p.Yaw, "Default", p.Color);
            default:
                // The whole Size is solid, the gaps between a tower's legs included, while roofs,
                // trims and lanterns outside Size are not.
                return new WorldBox(p.Position + new Vector3(0, s.Y / 2f, 0), s, p.Yaw, "Default", p.Color);
        }
    }

    private static void Building(ShapeWriter w, ShapeWriter glow, Prop p, bool night, int seed)
    {
        var s = p.Size;
        w.BoxOn(Vector3.Zero, s, p.Color);
        var trim = WorldPlan.Vary(p.Color, -1f, 0.25f);
        w.BoxOn(new Vector3(0, s.Y, 0), new Vector3(s.X + 0.5f, 0.7f, s.Z + 0.5f), trim);
        w.BoxOn(new Vector3(0, 0, 0), new Vector3(s.X + 0.3f, 3.2f, s.Z + 0.3f), trim);
        if (s.X > 10 && s.Z > 10)
            w.BoxOn(new Vector3(s.X * 0.15f, s.Y + 0.7f, -s.Z * 0.1f), new Vector3(s.X * 0.3f, 2.2f, s.Z * 0.25f), new Color32(120, 122, 126));

        // 4 m are kept back from the height, the rest is cut into storeys of 3.4 m, at least one.
        // A height of 20 gives 16 / 3.4 = 4.7, so 4 rows, centred at 4.6, 8.0, 11.4 and 14.8.
        var floors = Math.Max(1, (int)((s.Y - 4f) / 3.4f));
        var grid = p.Variant == 1;
        // Half is the distance from the centre to the wall and Width the wall's length. Along is
        // up × normal on each side, the same handedness as House uses for its panels; a new entry
        // should keep it.
        var faces = new (Vector3 Normal, Vector3 Along, float Half, float Width)[]
        {
            (Vector3.UnitZ, Vector3.UnitX, s.Z / 2f, s.X),
            (-Vector3.UnitZ, -Vector3.UnitX, s.Z / 2f, s.X),
            (Vector3.UnitX, -Vector3.UnitZ, s.X / 2f, s.Z),
            (-Vector3.UnitX, Vector3.UnitZ, s.X / 2f, s.Z),
        };
        // Runs on across floors and faces, so each window has its own seed. Changing the order of
        // the loops changes which windows are lit.
        var k = 0;
        foreach (var (n, along, half, width) in faces)
        {
            for (var f = 0; f < floors; f++)
            {
                var y = 4.6f + f * 3.4f;
                if (grid)
                {
                    // 1 m stays free at either corner. A wall of 22 leaves 20 / 3.6 = 5.6, so 5
                    // columns of 4 m with centres from -8 to 8 and windows 2.4 wide.
                    var cols = Math.Max(1, (int)((width - 2f) / 3.6f));
                    var step = (width - 2f) / cols;
                    for (var c = 0; c < cols; c++)
                    {
                        var x = -width / 2f + 1f + step * (c + 0.5f);
                        Window(w, glow, n * half + along * x + new Vector3(0, y, 0), n, along, step * 0.6f, 1.7f, night, seed + k++);
                    }
                }
                else
                {
                    Window(w, glow, n * half + new Vector3(0, y, 0), n, along, width - 2f, 1.6f, night, seed + k++);
                }
            }
        }
    }

    private static void Window(ShapeWriter w, ShapeWriter glow, Vector3 center, Vector3 normal, Vector3 along, float width, float height,
        bool night, int seed)
    {
        if (!night)
        {
            w.Panel(center, normal, along, width, height, GlassDay);
            return;
        }
        // Two separate noise lookups on the window's seed: one decides whether it is lit, the
        // other shifts its tone. Both hang on the seed alone, so Add and AddFar agree on which
        // windows are dark.
        var lit = WorldNoise.Lattice(seed, 3, 11) > -0.2f;
        if (lit) glow.Panel(center, normal, along, width, height, WorldPlan.Vary(GlassLit, WorldNoise.Lattice(seed, 4, 9), 0.12f));
        else w.Panel(center, normal, along, width, height, GlassDark);
    }

    private static void House(ShapeWriter w, Prop p)
    {
        var s = p.Size;
        w.BoxOn(Vector3.Zero, s, p.Color);
        var roof = p.Variant == 1 ? SnowWhite : new Color32(150, 64, 48);
        w.Roof(s.Y, s.X + 0.8f, s.Z + 0.8f, s.X * 0.4f, roof);
        w.BoxOn(new Vector3(s.X * 0.25f, s.Y, s.Z * 0.2f), new Vector3(0.8f, s.X * 0.45f, 0.8f), new Color32(110, 90, 80));
        w.Panel(new Vector3(0, 1.1f, s.Z / 2f), Vector3.UnitZ, Vector3.UnitX, 1.1f, 2.1f, new Color32(90, 60, 40));
        foreach (var x in new[] { -s.X * 0.3f, s.X * 0.3f })
        {
            w.Panel(new Vector3(x, s.Y * 0.55f, s.Z / 2f), Vector3.UnitZ, Vector3.UnitX, 1.1f, 1.0f, GlassDay);
            w.Panel(new Vector3(x, s.Y * 0.55f, -s.Z / 2f), -Vector3.UnitZ, -Vector3.UnitX, 1.1f, 1.0f, GlassDay);
        }
    }

    private static void Pine(ShapeWriter w, Vector3 s, Color32 color, bool snow)
    {
        var r = s.X / 2f;
        var h = s.Y;
        w.BoxOn(Vector3.Zero, new Vector3(0.35f, h * 0.3f, 0.35f), Bark);
        // Base, radius and height as shares. Each tier starts below the tip of the one beneath
        // (0.42 under 0.63, 0.64 under 0.80), and the last ends at 0.64 + 0.36 = 1, the full
        // height.
        var tiers = new (float Y, float R, float H)[] { (0.18f, 1f, 0.45f), (0.42f, 0.74f, 0.38f), (0.64f, 0.48f, 0.36f) };
        for (var i = 0; i < tiers.Length; i++)
        {
            var (y, rr, hh) = tiers[i];
            var c = WorldPlan.Vary(color, i * 0.5f - 0.5f, 0.1f);
            w.Cone(new Vector3(0, h * y, 0), r * rr, h * hh, 6, c, i * 0.5f);
            // At 0.45 up the tier the green cone has 0.55 of its radius left; 0.58 puts the snow
            // just outside it, and 0.45 + 0.56 = 1.01 lifts it over the tip.
            if (snow) w.Cone(new Vector3(0, h * (y + hh * 0.45f), 0), r * rr * 0.58f, h * hh * 0.56f, 6, SnowWhite, i * 0.5f);
        }
    }

    /// <summary>The seed that varies a prop's shape, from where it stands.</summary>
    public static int Seed(Prop p) => (int)(p.Position.X * 7.1f) ^ (int)(p.Position.Z * 13.3f);

    /// <summary>The joints of a palm's leaning trunk in world space, from its foot to where the leaves start.</summary>
    public static List<Vector3> PalmTrunk(Prop p)
    {
        // Nothing is drawn: the empty builder is there because ShapeWriter takes one, and only
        // World is used.
        var w = new ShapeWriter(new MeshBuilder(), p.Position, p.Yaw);
        var top = Vector3.Zero;
        var joints = new List<Vector3> { w.World(top) };
        // Takes the segments that Palm draws, so the six joints follow the visible trunk.
        foreach (var (_, _, dir, seg) in palmSegments(p.Size.Y, Seed(p)))
        {
            top += dir * seg;
            joints.Add(w.World(top));
        }
        return joints;
    }

    private static IEnumerable<(int I, Quaternion Tilt, Vector3 Dir, float Seg)> palmSegments(float h, int seed)
    {
        var lean = 0.12f + (seed & 3) * 0.04f;
        for (var i = 0; i < 5; i++)
        {
            // The tilt grows with each piece, which bends the trunk towards the local +X; h is its
            // length along the bend, so the top ends lower than h.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lean * (i + 1) * 0.5f);
            yield return (i, tilt, Vector3.Transform(Vector3.UnitY, tilt), h / 5f);
        }
    }

    private static void Palm(ShapeWriter w, Vector3 s, Color32 leaves, int seed)
    {
        var top = Vector3.Zero;
        foreach (var (i, tilt, dir, seg) in palmSegments(s.Y, seed))
        {
            // 0.2 longer than the step, so neighbours overlap and the bends show no gaps; the
            // width tapers from 0.45 to 0.29.
            w.Box(top + dir * seg / 2f, new Vector3(0.45f - i * 0.04f, seg + 0.2f, 0.45f - i * 0.04f), new Color32(140, 110, 78), tilt);
            top += dir * seg;
        }
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.Tau / 7f;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var axis = Vector3.Normalize(new Vector3(outward.Z, 0, -outward.X));
            // The right factor acts first: -a turns the leaf's long X side outward, then the tilt
            // follows about the level axis across it. Swapped, the leaves would tilt about other
            // axes.
            var droop = Quaternion.CreateFromAxisAngle(axis, -0.35f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            w.Box(top + outward * s.X * 0.3f - new Vector3(0, 0.3f, 0), new Vector3(s.X * 0.6f, 0.12f, 0.9f),
                WorldPlan.Vary(leaves, WorldNoise.Lattice(seed, i, 2), 0.12f), droop);
        }
        w.Lump(top - new Vector3(0, 0.3f, 0), new Vector3(0.45f), new Color32(90, 70, 40), seed);
    }

    private static void Car(ShapeWriter w, Color32 color)
    {
        w.Box(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.75f, 4.2f), color);
        w.Box(new Vector3(0, 1.4f, 0.2f), new Vector3(1.6f, 0.6f, 2.1f), WorldPlan.Mix(color, GlassDay, 0.6f));
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { -1.35f, 1.35f })
                w.Box(new Vector3(x, 0.35f, z), new Vector3(0.3f, 0.7f, 0.7f), Tyre);
    }

    private static void Tower(ShapeWriter w, Vector3 s, Color32 color, int variant, int seed)
    {
        var hx = s.X / 2f;
        var hz = s.Z / 2f;
        foreach (var x in new[] { -hx, hx })
            foreach (var z in new[] { -hz, hz })
                w.BoxOn(new Vector3(x, 0, z), new Vector3(0.5f, s.Y, 0.5f), color);
        // Braces at 5, 11, 17 and so on below the top: three rings on an 18 m tower.
        for (var y = 5f; y < s.Y; y += 6f)
        {
            w.Box(new Vector3(0, y, -hz), new Vector3(s.X, 0.3f, 0.3f), color);
            w.Box(new Vector3(0, y, hz), new Vector3(s.X, 0.3f, 0.3f), color);
            w.Box(new Vector3(-hx, y, 0), new Vector3(0.3f, 0.3f, s.Z), color);
            w.Box(new Vector3(hx, y, 0), new Vector3(0.3f, 0.3f, s.Z), color);
        }
        w.BoxOn(new Vector3(0, s.Y, 0), new Vector3(s.X + 1f, 0.6f, s.Z + 1f), WorldPlan.Vary(color, -1f, 0.2f));
        if (variant == 1)
        {
            // A wind pump: a hub and three blades facing +Z.
            var hub = new Vector3(0, s.Y + 1.5f, hz + 0.8f);
            w.Box(hub, new Vector3(0.8f, 0.8f, 0.8f), Metal);
            for (var i = 0; i < 3; i++)
            {
                var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 3f + (seed & 7) * 0.3f);
                // The centre lies 0.55 of s.X out and the blade is 1.1 long, so each inner end
                // sits at the hub.
                w.Box(hub + Vector3.Transform(new Vector3(0, s.X * 0.55f, 0.2f), spin), new Vector3(0.9f, s.X * 1.1f, 0.12f),
                    new Color32(230, 230, 225), spin);
            }
        }
        else if (variant == 2)
        {
            // A light house: a lantern room on top.
            w.Cylinder(new Vector3(0, s.Y + 0.6f, 0), s.X * 0.35f, 2.2f, 8, new Color32(250, 240, 200));
            w.Cone(new Vector3(0, s.Y + 2.8f, 0), s.X * 0.45f, 1.6f, 8, new Color32(180, 40, 36));
        }
    }
}
