/*
 * Turns a truck's table row into a TruckBody: meshes, collision boxes and the points other parts
 * hang on. Build makes an empty body and passes it with the row to the method for that kind, which
 * fills it in place. Those methods take the first axle as the front and the last as the rear, and
 * mix positions measured from them with fixed ones near the middle, so the axles must leave room
 * for both. A shape given a part name also collides; one without is just drawn.
 */
using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// The body of each kind of truck, laid out around the axles of its table row: the ground is
/// y = 0, the front is towards −Z and the driver sits on the left.
/// </summary>
internal static class TruckBodies
{
    /// <summary>
    /// Bed floor colour of the two stake trucks; colours shared more widely live on TruckBody.
    /// </summary>
    private static readonly Color32 Wood = new(152, 112, 70);

    /// <summary>
    /// Returns a new body on each call. A kind with no case here throws, so a new TruckKind needs
    /// both a method and a case before a row can use it.
    /// </summary>
    public static TruckBody Build(TruckSpec s)
    {
        var b = new TruckBody();
        switch (s.Kind)
        {
            case TruckKind.Pickup: Pickup(b, s); break;
            case TruckKind.FarmTractor: FarmTractor(b, s); break;
            case TruckKind.CabOverStake: CabOverStake(b, s); break;
            case TruckKind.ConventionalStake: ConventionalStake(b, s); break;
            case TruckKind.Military: Military(b, s); break;
            case TruckKind.SemiTractor: SemiTractor(b, s); break;
            case TruckKind.DumpTruck: DumpTruck(b, s); break;
            case TruckKind.Mixer: Mixer(b, s); break;
            case TruckKind.WheelLoader: WheelLoader(b, s); break;
            case TruckKind.Flatbed: Flatbed(b, s); break;
            case TruckKind.ArticulatedDumper: ArticulatedDumper(b, s); break;
            case TruckKind.Crane: Crane(b, s); break;
            case TruckKind.MiningDumper: MiningDumper(b, s); break;
            default: throw new ArgumentOutOfRangeException(nameof(s), s.Kind, "no body for this kind");
        }
        return b;
    }

    /// <summary>
    /// Runs the part for the left side (-1) and then the right (1). Multiply just the distance from
    /// the centre line by x and add the half width unmultiplied: x * 1.08 ∓ 0.1 gives -1.18 to
    /// -0.98 and 0.98 to 1.18. Multiplying the half width too would swap the corners on the left
    /// and give Span a negative size.
    /// </summary>
    private static void Mirror(Action<float> part)
    {
        part(-1f);
        part(1f);
    }

    /// <summary>
    /// The bonnet ends and the cab begins at the fixed z = -1.0, and the bed begins at 1.15, just
    /// behind the cab's back at 1.05. The front axle must therefore lie well ahead of -1.0 and the
    /// rear one well behind the cab, or boxes get a negative length.
    /// </summary>
    private static void Pickup(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 0.9f;
        var back = ra + 1.1f;
        // Besides the rails this adds a hull box from 0.28 below the given top to 0.52 above it,
        // here y 0.67 to 1.47.
        b.Chassis(fa - 0.8f, back, 0.95f);
        b.Span(new Vector3(-0.95f, 0.95f, front), new Vector3(0.95f, 1.55f, -1.0f), s.Paint, TruckBody.HullPart);
        // Centred 0.01 ahead of the bonnet's face and 0.04 deep, so it stands 0.03 proud; level
        // faces would flicker against each other.
        b.Box(new Vector3(0, 1.22f, front - 0.01f), new Vector3(1.15f, 0.42f, 0.04f), TruckBody.Chrome);
        Mirror(x => b.Span(new Vector3(x * 1.08f - 0.1f, 0.92f, fa - 0.55f), new Vector3(x * 1.08f + 0.1f, 1.02f, fa + 0.55f), TruckBody.Dark));
        b.FrontLamps(0.72f, 1.33f, front);
        b.Cab(-1.0f, 1.05f, 0.95f, 1.6f, 2.45f, 2.0f, s.Paint, s.Paint);
        b.LoadBed(1.15f, back, 1.05f, 2.3f, 0.5f, TruckBody.Steel, s.Paint);
        // Also supplies the "Front" collision box and pulls FrontZ forward to this z. FrontZ
        // starts at 0 and keeps the minimum, which works because the front is at negative z.
        b.Bumper(front - 0.15f, 0.85f, 2.1f, 0.3f, TruckBody.Chrome);
        b.Box(new Vector3(0, 0.85f, back + 0.05f), new Vector3(2.0f, 0.18f, 0.12f), TruckBody.Dark);
        b.RearLamps(1.05f, 1.3f, back);
        // A bare smoke point under the tail: unlike Stack, this draws no pipe.
        b.Exhausts.Add(new Vector3(0.6f, 0.6f, back));
    }

    /// <summary>
    /// Has no chassis rails, so the bonnet, the platform under the cab and the blocks at both ends
    /// carry the hull collision themselves. No load bed is made either, and Bed stays null.
    /// </summary>
    private static void FarmTractor(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        // Wheels stand on y = 0, so twice this radius is the height of the tyre's top, from which
        // the mudguards are placed.
        var rr = s.RearWheelRadius;
        b.Span(new Vector3(-0.42f, 0.62f, fa - 0.75f), new Vector3(0.42f, 1.45f, 0.3f), s.Paint, TruckBody.HullPart);
        b.Box(new Vector3(0, 1.05f, fa - 0.76f), new Vector3(0.7f, 0.6f, 0.03f), TruckBody.Dark);
        b.Span(new Vector3(-0.45f, 0.5f, fa - 1.05f), new Vector3(0.45f, 0.78f, fa - 0.75f), TruckBody.Dark, TruckBody.HullPart);
        b.Bumper(fa - 1.15f, 0.64f, 0.95f, 0.28f, TruckBody.Dark);
        b.FrontLamps(0.3f, 1.28f, fa - 0.77f, 0.16f);
        b.Span(new Vector3(-0.65f, 1.1f, 0.3f), new Vector3(0.65f, 1.3f, ra + 0.65f), TruckBody.Dark, TruckBody.HullPart);
        b.Cab(0.3f, ra + 0.65f, 1.3f, 1.68f, 2.85f, 1.3f, s.Paint, s.Trim);
        Mirror(x =>
        {
            // Track is the distance between the left and right wheel centres, so half of it puts
            // the guard over the wheel.
            var cx = x * s.Track / 2f;
            // Leaves 0.05 of air above the tyre: with a radius of 0.8 the guard runs from y 1.65
            // to 1.72. The upright plate below it ends at that same 1.65, so the two meet.
            b.Span(new Vector3(cx - 0.32f, 2 * rr + 0.05f, ra - 0.85f), new Vector3(cx + 0.32f, 2 * rr + 0.12f, ra + 0.6f), s.Paint);
            b.Span(new Vector3(cx - 0.32f, 0.9f, ra + 0.55f), new Vector3(cx + 0.32f, 2 * rr + 0.05f, ra + 0.6f), s.Paint);
        });
        b.Stack(0.3f, fa - 0.2f, 1.45f, 2.5f);
        b.Span(new Vector3(-0.3f, 0.45f, ra + 0.65f), new Vector3(0.3f, 1.1f, ra + 0.9f), TruckBody.Dark, TruckBody.HullPart);
        b.Box(new Vector3(0, 0.55f, ra + 1.0f), new Vector3(0.2f, 0.12f, 0.3f), TruckBody.Steel);
        b.RearLamps(0.55f, 1.5f, ra + 0.65f, 0.14f);
        // Lies inside the drawbar drawn above, which runs from ra + 0.85 to ra + 1.15 at the same
        // height; move the two together.
        b.Hitch = new Vector3(0, 0.55f, ra + 1.1f);
    }

    /// <summary>
    /// The cab sits over the front axle and ends at fa + 0.9, while the bed starts at fa + 1.1. The
    /// exhaust stack, 0.14 thick, stands in that 0.2 gap at fa + 1.0, so cab, stack and bed must be
    /// shifted together.
    /// </summary>
    private static void CabOverStake(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 1.0f;
        var back = ra + 1.6f;
        b.Chassis(front + 0.1f, back, 1.05f);
        b.Cab(front, fa + 0.9f, 1.05f, 1.9f, 3.0f, 2.3f, s.Paint, s.Trim);
        b.Box(new Vector3(0, 1.45f, front - 0.02f), new Vector3(1.5f, 0.45f, 0.04f), TruckBody.Chrome);
        b.FrontLamps(0.85f, 1.3f, front);
        b.Bumper(front - 0.15f, 0.85f, 2.3f, 0.35f, TruckBody.Dark);
        // The last argument raises just the front wall: 0.6 + 0.5 puts its top at y 2.35, against
        // 1.85 for the others. The cargo space keeps the plain 0.6 height.
        b.LoadBed(fa + 1.1f, back, 1.25f, 2.4f, 0.6f, Wood, s.Trim, 0.5f);
        b.Tank(0.75f, 0.78f, fa + 1.0f, fa + 2.2f, 0.25f);
        b.Stack(-1.0f, fa + 1.0f, 1.05f, 3.4f);
        b.Box(new Vector3(0, 0.85f, back + 0.02f), new Vector3(2.2f, 0.16f, 0.12f), TruckBody.Dark);
        b.RearLamps(1.0f, 0.98f, back);
    }

    /// <summary>
    /// The cab is fixed between z = -1.7 and 0, with the bonnet filling the space from there to the
    /// front, so the front axle must lie ahead of -0.7. Both stacks stand at 0.12, between the
    /// cab's back and the bed at 0.4.
    /// </summary>
    private static void ConventionalStake(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 1.0f;
        var back = ra + 1.55f;
        b.Chassis(front, back, 1.15f);
        b.Span(new Vector3(-0.85f, 1.15f, front), new Vector3(0.85f, 2.0f, -1.7f), s.Paint, TruckBody.HullPart);
        b.Box(new Vector3(0, 1.6f, front - 0.01f), new Vector3(1.2f, 0.8f, 0.04f), TruckBody.Chrome);
        // As front is fa - 1.0, this runs from fa - 0.65 to fa + 0.65 and is centred on the axle.
        Mirror(x => b.Span(new Vector3(x * 0.93f - 0.2f, 1.08f, front + 0.35f), new Vector3(x * 0.93f + 0.2f, 1.2f, fa + 0.65f), s.Trim));
        // The lamps sit on the front ends of the mudguards, which start at front + 0.35, and not
        // on the bonnet's face.
        b.FrontLamps(0.93f, 1.22f, front + 0.33f, 0.18f);
        b.Cab(-1.7f, 0.0f, 1.15f, 2.05f, 3.05f, 2.3f, s.Paint, s.Paint);
        b.Stack(-1.05f, 0.12f, 1.2f, 3.8f);
        b.Stack(1.05f, 0.12f, 1.2f, 3.8f);
        b.Bumper(front - 0.2f, 0.95f, 2.4f, 0.35f, TruckBody.Chrome);
        b.LoadBed(0.4f, back, 1.4f, 2.45f, 0.65f, Wood, s.Trim, 0.4f);
        // Tank takes a centre and a radius, so x can be multiplied directly. Tanks are drawn
        // without a collision box.
        Mirror(x => b.Tank(x * 0.8f, 0.86f, -1.5f, -0.3f));
        b.Box(new Vector3(0, 0.95f, back + 0.02f), new Vector3(2.3f, 0.16f, 0.12f), TruckBody.Dark);
        b.RearLamps(1.05f, 1.08f, back);
    }

    private static void Military(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 0.9f;
        var back = ra + 1.25f;
        b.Chassis(front, back, 1.2f);
        b.Span(new Vector3(-0.8f, 1.2f, front), new Vector3(0.8f, 1.95f, -1.6f), s.Paint, TruckBody.HullPart);
        Mirror(x => b.Span(new Vector3(x * 0.98f - 0.24f, 1.25f, front + 0.1f), new Vector3(x * 0.98f + 0.24f, 1.36f, -1.7f), s.Paint));
        b.Box(new Vector3(0, 1.55f, front - 0.01f), new Vector3(1.1f, 0.6f, 0.04f), TruckBody.Dark);
        // Five upright bars from x = -0.48 to 0.48. They are set far enough forward that their
        // backs, at front - 0.035, clear the grille's face at front - 0.03.
        for (var i = -2; i <= 2; i++) b.Box(new Vector3(i * 0.24f, 1.55f, front - 0.06f), new Vector3(0.05f, 0.7f, 0.05f), TruckBody.Dark);
        b.FrontLamps(0.98f, 1.46f, front + 0.1f, 0.18f);
        b.Bumper(front - 0.2f, 1.0f, 2.3f, 0.3f, s.Paint);
        b.Cab(-1.6f, -0.2f, 1.2f, 2.0f, 2.85f, 2.2f, s.Paint, s.Trim);
        b.LoadBed(0.15f, back, 1.5f, 2.4f, 0.75f, s.Paint, s.Paint);
        // A wheel-like disc standing upright in the gap between cab and bed. Its 0.3 length spans
        // z -0.17 to 0.13, between the cab's back at -0.2 and the bed's front at 0.15, so there is
        // almost no room to spare.
        b.Cylinder(new Vector3(0, 2.0f, -0.02f), Vector3.UnitZ, 0.5f, 0.3f, TruckBody.Rubber, TruckBody.Dark);
        b.Stack(1.0f, -0.1f, 1.3f, 3.2f);
        b.Tank(-0.82f, 0.95f, -1.4f, -0.4f, 0.25f);
        b.RearLamps(1.0f, 1.28f, back);
    }

    private static void SemiTractor(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        // The tag axle is optional and held apart from the axle list. With ra = 2.0 and a tag axle
        // at 3.2 this gives 3.2 and the frame ends at 4.15; with none, or one ahead of ra, it
        // stays at ra. The coupling plate and hitch are still placed from ra.
        var lastAxle = MathF.Max(ra, s.TagAxle ?? ra);
        var front = fa - 0.95f;
        var back = lastAxle + 0.95f;
        b.Chassis(front + 0.1f, back, 1.05f);
        b.Cab(front, fa + 1.2f, 1.05f, 2.1f, 3.75f, 2.45f, s.Paint, s.Paint);
        // Stands on the roof at y 3.75. It needs its own hull part because the cab's collision box
        // stops at the roof.
        b.Span(new Vector3(-1.15f, 3.75f, fa + 0.1f), new Vector3(1.15f, 4.1f, fa + 1.15f), s.Trim, TruckBody.HullPart);
        b.Box(new Vector3(0, 1.75f, front - 0.02f), new Vector3(1.8f, 0.6f, 0.04f), s.Trim);
        b.Box(new Vector3(0, 1.2f, front - 0.02f), new Vector3(2.3f, 0.08f, 0.05f), TruckBody.Chrome);
        b.FrontLamps(0.95f, 1.32f, front);
        b.Bumper(front - 0.2f, 0.85f, 2.45f, 0.45f, s.Trim);
        // Tank and side box fill the space between the axles, from fa + 1.4 to ra - 0.7, so the
        // axles must be more than 2.1 apart.
        b.Tank(-0.86f, 0.85f, fa + 1.4f, ra - 0.7f, 0.3f);
        b.Span(new Vector3(0.6f, 0.62f, fa + 1.4f), new Vector3(1.1f, 1.0f, ra - 0.7f), TruckBody.Steel);
        b.Span(new Vector3(-0.6f, 1.1f, ra - 0.9f), new Vector3(0.6f, 1.2f, ra + 0.3f), TruckBody.Dark, TruckBody.HullPart);
        Mirror(x => b.Span(new Vector3(x * 0.98f - 0.3f, 1.12f, ra - 0.6f), new Vector3(x * 0.98f + 0.3f, 1.18f, lastAxle + 0.6f), TruckBody.Dark));
        b.Stack(1.05f, fa + 1.3f, 1.1f, 4.0f);
        if (s.TwinStacks) b.Stack(-1.05f, fa + 1.3f, 1.1f, 4.0f);
        b.Box(new Vector3(0, 0.92f, back + 0.02f), new Vector3(2.2f, 0.14f, 0.1f), TruckBody.Dark);
        b.RearLamps(1.0f, 0.92f, back, 0.16f);
        // The middle of the coupling plate's top face: the plate runs from ra - 0.9 to ra + 0.3
        // and its top is at y 1.2.
        b.Hitch = new Vector3(0, 1.2f, ra - 0.3f);
    }

    private static void DumpTruck(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 0.9f;
        var back = ra + 1.15f;
        b.Chassis(front, back, 1.15f);
        b.Span(new Vector3(-0.8f, 1.15f, front), new Vector3(0.8f, 2.0f, -1.6f), s.Paint, TruckBody.HullPart);
        b.Box(new Vector3(0, 1.55f, front - 0.01f), new Vector3(1.2f, 0.75f, 0.04f), TruckBody.Dark);
        Mirror(x => b.Span(new Vector3(x * 0.95f - 0.2f, 1.12f, front + 0.3f), new Vector3(x * 0.95f + 0.2f, 1.22f, fa + 0.6f), TruckBody.Dark));
        b.FrontLamps(0.95f, 1.22f, front + 0.28f, 0.18f);
        b.Bumper(front - 0.2f, 0.95f, 2.4f, 0.35f, TruckBody.Dark);
        b.Cab(-1.6f, -0.1f, 1.15f, 2.0f, 2.95f, 2.2f, s.Paint, s.Paint);
        b.LoadBed(0.15f, back, 1.55f, 2.5f, 1.0f, s.Trim, s.Trim, 0.45f);
        // Roof over the cab that joins the bed's front wall. The wall's top is 1.55 + 1.0 + 0.45 =
        // 3.0 at z = 0.15, just where this plate starts, and the cab roof is 0.05 below it.
        // Changing any of those heights means moving this too.
        b.Span(new Vector3(-1.25f, 3.0f, -0.9f), new Vector3(1.25f, 3.1f, 0.15f), s.Trim, TruckBody.HullPart);
        b.Stack(-1.0f, 0.0f, 1.2f, 3.3f);
        b.Tank(0.82f, 0.9f, -1.4f, -0.3f, 0.26f);
        b.RearLamps(1.1f, 1.1f, back);
    }

    private static void Mixer(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 1.0f;
        var back = ra + 0.95f;
        b.Chassis(front + 0.1f, back, 1.1f);
        b.Cab(front, fa + 0.9f, 1.1f, 2.1f, 3.4f, 2.45f, s.Paint, s.Paint);
        b.Box(new Vector3(0, 1.7f, front - 0.02f), new Vector3(1.7f, 0.5f, 0.04f), TruckBody.Dark);
        b.FrontLamps(0.95f, 1.35f, front);
        b.Bumper(front - 0.2f, 0.85f, 2.45f, 0.4f, TruckBody.Steel);
        // The drum rises towards the rear, as on a real mixer.
        var axis = Vector3.Normalize(new Vector3(0, 0.28f, 1f));
        // Shortens the drum to fit between cab and tail. With fa = -2.5 and ra = 2.0, back is 2.95
        // and the length 3.15; axles 1.35 or less apart would leave no drum.
        var drumLength = back - fa - 2.3f;
        var drumCenter = new Vector3(0, 2.8f, (fa + 0.9f + back) / 2f + 0.25f);
        b.Cylinder(drumCenter, axis, 1.05f, drumLength, s.Trim, s.Trim, 20);
        // Three bands, at the middle and 0.3 of the length to either side, 0.03 wider in radius
        // than the drum so that they show.
        for (var i = -1; i <= 1; i++)
            b.Cylinder(drumCenter + axis * (i * drumLength * 0.3f), axis, 1.08f, 0.12f, TruckBody.Dark, TruckBody.Dark, 20);
        // Collision boxes hold a centre and a size but no rotation, so the sloping drum gets an
        // upright box, made taller than its 2.1 diameter to take in some of the rise.
        b.Solid(TruckBody.HullPart, drumCenter, new Vector3(2.1f, 2.6f, drumLength));
        // The ends of the drum's axis. The supports, hopper and chute are placed from these, so
        // they follow when the drum's length or slope changes.
        var drumFront = drumCenter - axis * (drumLength / 2f);
        var drumRear = drumCenter + axis * (drumLength / 2f);
        b.Span(new Vector3(-0.6f, 1.1f, drumFront.Z + 0.1f), new Vector3(0.6f, drumFront.Y, drumFront.Z + 0.45f), TruckBody.Steel, TruckBody.HullPart);
        b.Span(new Vector3(-0.7f, 1.1f, drumRear.Z - 0.7f), new Vector3(0.7f, drumRear.Y - 0.6f, drumRear.Z - 0.3f), TruckBody.Steel, TruckBody.HullPart);
        b.Span(new Vector3(-0.4f, drumRear.Y + 0.3f, drumRear.Z - 0.2f), new Vector3(0.4f, drumRear.Y + 0.85f, drumRear.Z + 0.4f), s.Trim);
        b.Box(new Vector3(0, drumRear.Y - 0.5f, drumRear.Z + 0.45f), new Vector3(0.3f, 0.12f, 0.8f), TruckBody.Steel);
        b.Stack(1.1f, fa + 1.0f, 1.1f, 3.6f);
        b.RearLamps(1.05f, 1.0f, back);
    }

    /// <summary>
    /// Two body blocks leave a gap from z = -0.2 to 0.2, bridged by the platform that carries the
    /// cab. There is no Chassis or Bumper call, so the hull boxes, the "Front" box and FrontZ are
    /// all set here by hand.
    /// </summary>
    private static void WheelLoader(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var r = s.FrontWheelRadius;
        b.Span(new Vector3(-0.8f, 0.75f, fa - 0.7f), new Vector3(0.8f, 1.4f, -0.2f), s.Paint, TruckBody.HullPart);
        b.Span(new Vector3(-0.85f, 0.75f, 0.2f), new Vector3(0.85f, 2.1f, ra + 1.25f), s.Paint, TruckBody.HullPart);
        b.Span(new Vector3(-0.9f, 0.7f, ra + 1.25f), new Vector3(0.9f, 1.6f, ra + 1.65f), TruckBody.Dark, TruckBody.HullPart);
        b.Box(new Vector3(0, 1.75f, ra + 1.26f), new Vector3(1.3f, 0.5f, 0.04f), TruckBody.Dark);
        b.Span(new Vector3(-0.75f, 1.4f, -0.85f), new Vector3(0.75f, 1.5f, 0.55f), TruckBody.Dark, TruckBody.HullPart);
        b.Cab(-0.85f, 0.5f, 1.5f, 1.95f, 3.45f, 1.5f, s.Paint, s.Trim);
        foreach (var z in s.Axles)
            Mirror(x =>
            {
                var cx = x * s.Track / 2f;
                // Same clearance over the tyre as on the farm tractor, with the front wheel's
                // radius used at each axle.
                b.Span(new Vector3(cx - 0.3f, 2 * r + 0.05f, z - 0.8f), new Vector3(cx + 0.3f, 2 * r + 0.12f, z + 0.8f), s.Paint);
            });
        // Lift arms down to the carried bucket.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.36f);
        // Goes straight to the mesh because Box cannot rotate, and so adds no collision. The tilt
        // lowers the front end of the 2.9 long arm by about 0.51, from y 1.45 to 0.94, which is
        // the height of the bucket's centre.
        Mirror(x => b.Paint.AddBox(new Vector3(x * 0.55f, 1.45f, fa - 0.75f), new Vector3(0.18f, 0.3f, 2.9f), s.Paint, tilt));
        var bz = fa - 2.0f;
        // The bucket hangs on its arms: a hit knocks it askew.
        var bucketAt = new Vector3(0, 0.95f, bz);
        var bucket = b.LoosePart("Bucket", bucketAt);
        // Takes corners in body coordinates and subtracts the hanging point, since a loose part's
        // shape is written around that point. The floor plate, centred at y 0.5, thus ends up at
        // -0.45 in the bucket's own space.
        void plate(Vector3 min, Vector3 max) => bucket.AddBox((min + max) / 2f - bucketAt, max - min, TruckBody.Steel);
        plate(new Vector3(-1.35f, 0.45f, bz - 0.4f), new Vector3(1.35f, 0.55f, bz + 0.4f));
        plate(new Vector3(-1.35f, 0.45f, bz + 0.3f), new Vector3(1.35f, 1.45f, bz + 0.4f));
        Mirror(x => plate(new Vector3(x * 1.35f - 0.05f, 0.45f, bz - 0.4f), new Vector3(x * 1.35f + 0.05f, 1.3f, bz + 0.4f)));
        // One solid box around the whole bucket, hollow or not, marked as the front part so that
        // the bucket counts as the ramming face.
        b.Solid(TruckBody.FrontPart, new Vector3(0, 0.95f, bz), new Vector3(2.7f, 1.0f, 0.8f));
        // A plain assignment, not a minimum: the bucket's lip is the foremost point and would
        // overwrite any value set earlier.
        b.FrontZ = bz - 0.4f;
        b.FrontLamps(0.6f, 3.25f, -0.87f, 0.16f);
        b.Stack(0.5f, ra + 0.3f, 2.1f, 2.9f);
        b.RearLamps(0.75f, 1.85f, ra + 1.65f, 0.16f);
    }

    /// <summary>
    /// Laid out like the cab-over stake truck, with the bed 0.2 behind the cab. Despite the name,
    /// the bed has walls 0.5 high all round and a front wall of 1.1.
    /// </summary>
    private static void Flatbed(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 1.0f;
        var back = ra + 1.5f;
        b.Chassis(front + 0.1f, back, 1.05f);
        b.Cab(front, fa + 0.9f, 1.05f, 2.0f, 3.1f, 2.35f, s.Paint, s.Paint);
        b.Box(new Vector3(0, 1.6f, front - 0.02f), new Vector3(1.6f, 0.5f, 0.04f), s.Trim);
        b.FrontLamps(0.9f, 1.3f, front);
        b.Bumper(front - 0.15f, 0.85f, 2.35f, 0.4f, s.Trim);
        b.LoadBed(fa + 1.1f, back, 1.25f, 2.45f, 0.5f, TruckBody.Steel, s.Trim, 0.6f);
        b.Tank(-0.8f, 0.8f, fa + 1.3f, fa + 2.6f, 0.27f);
        b.Exhausts.Add(new Vector3(0.9f, 0.6f, fa + 2.9f));
        b.Box(new Vector3(0, 0.9f, back + 0.02f), new Vector3(2.2f, 0.14f, 0.1f), TruckBody.Dark);
        b.RearLamps(1.05f, 0.95f, back);
    }

    /// <summary>
    /// Front and rear halves are built into one rigid mesh. The bed ends at back + 0.1, so the tail
    /// lamps are set there and not at the frame's end.
    /// </summary>
    private static void ArticulatedDumper(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 1.1f;
        var back = ra + 1.0f;
        b.Span(new Vector3(-0.85f, 1.1f, front), new Vector3(0.85f, 2.1f, fa + 0.9f), s.Paint, TruckBody.HullPart);
        b.Box(new Vector3(0, 1.6f, front - 0.01f), new Vector3(1.3f, 0.7f, 0.04f), TruckBody.Dark);
        b.Span(new Vector3(-0.9f, 1.0f, fa + 0.9f), new Vector3(0.9f, 1.4f, fa + 2.2f), TruckBody.Dark, TruckBody.HullPart);
        b.Cab(fa + 0.9f, fa + 2.2f, 1.4f, 2.2f, 3.5f, 1.8f, s.Paint, s.Paint);
        Mirror(x => b.Span(new Vector3(x * 1.15f - 0.3f, 2 * s.FrontWheelRadius + 0.05f, fa - 0.85f),
            new Vector3(x * 1.15f + 0.3f, 2 * s.FrontWheelRadius + 0.12f, fa + 0.85f), s.Paint));
        // Fills the gap between the front deck, which ends at fa + 2.2, and the rear frame, which
        // starts at fa + 2.7.
        b.Box(new Vector3(0, 1.2f, fa + 2.45f), new Vector3(0.8f, 0.6f, 0.5f), TruckBody.Dark, TruckBody.HullPart);
        b.Span(new Vector3(-0.7f, 0.95f, fa + 2.7f), new Vector3(0.7f, 1.45f, back), TruckBody.Dark, TruckBody.HullPart);
        b.LoadBed(fa + 2.6f, back + 0.1f, 1.9f, 2.7f, 1.0f, s.Trim, s.Paint, 0.4f);
        b.Bumper(front - 0.15f, 1.0f, 2.0f, 0.4f, TruckBody.Dark);
        b.FrontLamps(0.6f, 1.8f, front);
        b.Stack(0.6f, fa + 0.6f, 2.1f, 3.0f);
        b.RearLamps(1.2f, 1.5f, back + 0.1f);
    }

    /// <summary>
    /// Needs at least four axles, because the upper works are centred between the third and fourth;
    /// a shorter list fails on the index. The tail must also reach past turntable + 2.2, or the
    /// rear block gets a negative length.
    /// </summary>
    private static void Crane(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 1.0f;
        var back = ra + 1.0f;
        b.Span(new Vector3(-0.75f, 0.7f, front), new Vector3(0.75f, 1.55f, back), s.Paint, TruckBody.HullPart);
        b.Span(new Vector3(-1.3f, 1.35f, front), new Vector3(1.3f, 1.55f, back), s.Paint, TruckBody.HullPart);
        // The last argument moves the whole cab, seats and driver's eye included, to the left: it
        // covers x -1.275 to -0.225. The low deck beside it fills the right half.
        b.Cab(front, front + 1.8f, 1.35f, 2.05f, 3.0f, 1.05f, s.Paint, s.Paint, -0.75f);
        b.Span(new Vector3(0.05f, 1.55f, front), new Vector3(1.3f, 2.0f, front + 1.8f), s.Paint, TruckBody.HullPart);
        var turntable = (s.Axles[2] + s.Axles[3]) / 2f;
        b.Cylinder(new Vector3(0, 1.75f, turntable), Vector3.UnitY, 1.0f, 0.4f, TruckBody.Dark, TruckBody.Dark);
        b.Span(new Vector3(-1.2f, 1.95f, turntable - 1.0f), new Vector3(1.2f, 2.9f, turntable + 2.2f), s.Paint, TruckBody.HullPart);
        b.Span(new Vector3(-1.25f, 1.95f, turntable + 2.2f), new Vector3(1.25f, 3.0f, back), TruckBody.Dark, TruckBody.HullPart);
        b.Span(new Vector3(0.7f, 1.95f, turntable - 1.7f), new Vector3(1.25f, 2.9f, turntable - 1.0f), s.Paint);
        // Box writes to the opaque mesh, so the pane is added to Glass directly, 0.02 ahead of the
        // cabin's front face.
        b.Glass.AddBox(new Vector3(0.98f, 2.5f, turntable - 1.72f), new Vector3(0.5f, 0.6f, 0.03f), TruckBody.GlassTint);
        // The telescopic boom lies forward over the carrier's cab on its rest.
        b.Span(new Vector3(-0.45f, 3.05f, front - 0.8f), new Vector3(0.45f, 3.7f, turntable + 0.9f), s.Trim, TruckBody.HullPart);
        // The boom's rest, just behind the cab. Its top is the boom's underside at y 3.05, only
        // 0.05 above the cab roof, so a taller cab means raising both.
        b.Span(new Vector3(-0.2f, 2.0f, front + 2.0f), new Vector3(0.2f, 3.05f, front + 2.3f), TruckBody.Dark);
        // Cross beams that stick out 0.02 beyond the deck on each side so that their ends show;
        // they have no collision part.
        foreach (var z in new[] { s.Axles[1] + 1.0f, s.Axles[^1] + 0.75f })
            b.Span(new Vector3(-1.32f, 1.0f, z - 0.3f), new Vector3(1.32f, 1.3f, z + 0.3f), TruckBody.Dark);
        b.Bumper(front - 0.15f, 0.95f, 2.5f, 0.4f, TruckBody.Dark);
        b.FrontLamps(0.95f, 1.2f, front);
        b.Exhausts.Add(new Vector3(1.15f, 1.6f, front + 2.6f));
        b.RearLamps(1.1f, 1.2f, back);
    }

    private static void MiningDumper(TruckBody b, TruckSpec s)
    {
        var fa = s.Axles[0];
        var ra = s.Axles[^1];
        var front = fa - 1.9f;
        var back = ra + 1.0f;
        b.Span(new Vector3(-1.1f, 1.4f, fa - 1.2f), new Vector3(1.1f, 2.4f, back), TruckBody.Dark, TruckBody.HullPart);
        b.Span(new Vector3(-1.2f, 1.6f, front), new Vector3(1.2f, 3.2f, fa), s.Paint, TruckBody.HullPart);
        b.Box(new Vector3(0, 2.4f, front - 0.01f), new Vector3(1.9f, 1.2f, 0.05f), TruckBody.Dark);
        b.Span(new Vector3(-2.9f, 3.2f, front - 0.1f), new Vector3(2.9f, 3.35f, fa + 0.8f), s.Paint, TruckBody.HullPart);
        // Stands on the deck, whose top is y 3.35, and is shifted left to x -2.75 to -1.05. The
        // stacks rise from the same deck to the right of it.
        b.Cab(front + 0.4f, fa + 0.4f, 3.35f, 4.2f, 5.3f, 1.7f, s.Paint, s.Paint, -1.9f);
        b.Stack(1.0f, fa + 0.2f, 3.35f, 4.6f, 0.12f);
        b.Stack(-0.6f, fa + 0.2f, 3.35f, 4.6f, 0.12f);
        // The bed overhangs the frame by 1.4 and sets RearZ to its own end. The later RearLamps
        // call at back does not pull that in, because the larger value is kept.
        b.LoadBed(fa + 1.2f, back + 1.4f, 2.9f, 5.4f, 1.6f, s.Trim, s.Paint, 0.8f);
        // Shields the cab, clearing its roof at 5.3 by 0.1, and ends at fa + 1.2, where the bed
        // begins.
        b.Span(new Vector3(-2.8f, 5.4f, front), new Vector3(2.8f, 5.55f, fa + 1.2f), s.Paint, TruckBody.HullPart);
        Mirror(x => b.Span(new Vector3(x * 2.1f - 0.4f, 2.7f, ra - 1.4f), new Vector3(x * 2.1f + 0.4f, 2.85f, ra + 1.4f), s.Paint));
        b.Bumper(front - 0.2f, 1.9f, 2.6f, 0.6f, TruckBody.Dark);
        b.FrontLamps(1.0f, 3.0f, front, 0.3f);
        b.RearLamps(1.0f, 2.0f, back);
        // Replaces the default of 0.22. Cab does not touch this value, so it may be set before or
        // after that call.
        b.SteeringWheelRadius = 0.2f;
    }
}
