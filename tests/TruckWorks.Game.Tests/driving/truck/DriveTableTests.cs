/*
 * Drives the truck templates through settling, acceleration, braking, circling, reversing,
 * climbing and a ramp under one side. Each test builds its ground with DrivingRig, calls spawn for
 * a truck with a TestDriver, then swaps the driver's input function while the headless host steps
 * the physics. The input tuple is steering, throttle and brake, with a negative throttle for
 * reverse. CurrentSpeed and MaxSpeed are in mph while body velocities are in m/s, so formulas and
 * messages convert between them. A truck at its spawn rotation faces −Z, which is why distances
 * ahead are falling Z values.
 */
using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using Xunit.Abstractions;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;

namespace TruckWorks.Game.Tests.driving;

/// <summary>
/// Every truck template on real physics: it settles on its wheels, pulls away at full throttle,
/// brakes to a stop, drives a full circle at a steady speed and climbs a 15 % slope. Trucks that
/// come with a trailer do all of it towing, and the first part also solo. The figures go to the
/// test output.
/// </summary>
public class DriveTableTests : GameTestBase
{
    private const float Mph = TruckController.MphPerMetrePerSecond;
    /// <summary>
    /// At 0.02 s a step, the step counts in the tests read as time: 50 steps are 1 s, 500 are 10 s
    /// and a limit of 3000 is one minute.
    /// </summary>
    private readonly HeadlessHost host = new(0.02);
    private readonly ITestOutputHelper output;

    public DriveTableTests(ITestOutputHelper output)
    {
        this.output = output;
        GameLayers.Register();
        TruckTemplates.Register();
    }

    public static TheoryData<string> trucks => new(TruckTable.rows.Select(r => r.Name));

    /// <summary>Every truck as it comes, and the trailer trucks once more without their trailer.</summary>
    public static TheoryData<string, bool> runs
    {
        get
        {
            var data = new TheoryData<string, bool>();
            // The flag passed as towing follows the table here; the second loop repeats the
            // trailer trucks with false, so a table of 10 trucks with 4 trailers would give 14
            // runs.
            foreach (var r in TruckTable.rows) data.Add(r.Name, r.Trailer != TrailerKind.None);
            foreach (var r in TruckTable.rows.Where(r => r.Trailer != TrailerKind.None)) data.Add(r.Name, false);
            return data;
        }
    }

    /// <summary>
    /// Sets up the level before the truck, because the level decides whether the trailer stays. The
    /// ground has to exist already, so callers build it first. A null towing takes the truck as the
    /// table has it.
    /// </summary>
    private (TruckController Truck, TestDriver Driver) spawn(string name, Vector3 at, bool? towing = null)
    {
        var spec = TruckTable.byName(name)!;
        DrivingRig.level(hasTrailer: towing ?? spec.Trailer != TrailerKind.None, truck: name);
        var truck = DrivingRig.spawn(name, at);
        var driver = truck.SceneObject.AddComponent<TestDriver>();
        return (truck, driver);
    }

    /// <summary>The angle whose cosine is 1 − <paramref name="drop"/>, in degrees.</summary>
    private static float degrees(float drop) => MathF.Acos(Math.Clamp(1f - drop, -1f, 1f)) * 180f / MathF.PI;

    private static string f(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(runs))]
    public void settles_pulls_away_brakes_and_turns_a_circle(string name, bool towing)
    {
        var spec = TruckTable.byName(name)!;
        DrivingRig.terrain();
        var (truck, driver) = spawn(name, new Vector3(0, 0, 600f), towing);
        // Changed only after the table lookup and the spawn, which need the plain name; from here
        // on it labels messages.
        if (towing) name += " + trailer";
        var body = truck.getRigidbody;

        // Settling: dropped from 2 m, it comes to rest upright on all wheels.
        host.StepSeconds(4);
        // An up vector with Y above 0.995 is less than about 5.7° off vertical.
        Assert.True(truck.Transform.Up.Y > 0.995f, $"{name} leans: up {truck.Transform.Up}");
        Assert.All(truck.Wheel_Colliders, w => Assert.True(w.IsGrounded, $"{name}: {w.SceneObject.Name} off the ground"));
        var rest = truck.Transform.Position;
        float low = float.MaxValue, high = float.MinValue;
        // Watches one more second: the height may vary by under 1 cm, and the horizontal distance
        // from the rest position is measured separately, so bouncing and rolling fail with
        // different messages.
        for (var i = 0; i < 50; i++)
        {
            host.Step();
            low = MathF.Min(low, truck.Transform.Position.Y);
            high = MathF.Max(high, truck.Transform.Position.Y);
        }
        Assert.True(high - low < 0.01f, $"{name} still bounces by {high - low} m");
        var creep = Vector2.Distance(new Vector2(rest.X, rest.Z), new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z));
        Assert.True(creep < 0.01f, $"{name} still rolls: {creep} m in a second");

        // Full throttle for 20 s.
        var start = truck.Transform.Position;
        driver.input = _ => (0f, 1f, 0f);
        float? zeroTo30 = null;
        var at10 = 0f;
        for (var step = 1; step <= 1000; step++)
        {
            host.Step();
            // Keeps the first crossing only: reaching 30 mph at step 400 gives 8 s. It stays null
            // for a truck that never gets there, and the output then says so.
            if (zeroTo30 == null && truck.CurrentSpeed >= 30f) zeroTo30 = step * 0.02f;
            if (step == 500) at10 = truck.CurrentSpeed;
        }
        var at20 = truck.CurrentSpeed;
        var sideways = MathF.Abs(truck.Transform.Position.X - start.X);
        Assert.True(truck.Transform.Up.Y > 0.99f, $"{name} tips while pulling away");
        Assert.True(sideways < 3f, $"{name} wandered {sideways} m off its line");

        // Full brake from there to a stop.
        driver.input = _ => (0f, 0f, 1f);
        var brakeFrom = truck.Transform.Position;
        // Taken from the body in m/s, since the deceleration below is worked out in metres and
        // seconds.
        var brakeSpeed = body()!.Velocity.Length();
        // Pitch at the moment the brakes go on. Dive is the largest drop of the nose from here, so
        // a nose lifted by the throttle counts towards it.
        var pitch = MathF.Asin(truck.Transform.Forward.Y);
        var dive = 0f;
        var stopped = host.RunUntil(() =>
        {
            dive = MathF.Max(dive, pitch - MathF.Asin(truck.Transform.Forward.Y));
            return truck.CurrentSpeed < 0.2f;
        }, 3000);
        var stopDistance = Vector3.Distance(brakeFrom, truck.Transform.Position);
        Assert.True(stopped, $"{name} did not stop");
        // From v² = 2ad: stopping from 20 m/s in 50 m is 4 m/s².
        var deceleration = brakeSpeed * brakeSpeed / (2 * stopDistance);

        // A full circle at a steady speed with the wheel turned all the way.
        var target = MathF.Min(15f, 0.6f * spec.MaxSpeed);
        driver.input = t => (1f, t.CurrentSpeed < target ? 1f : 0f, 0f);
        var turned = 0f;
        var heading = truck.Transform.Forward;
        var lowestUp = 1f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var step = 0; step < 4000 && turned < 2 * MathF.PI; step++)
        {
            host.Step();
            var now = truck.Transform.Forward;
            // Adds the signed angle between the headings of two successive steps, which lets the
            // sum pass 180°. A right turn is negative about +Y, hence the −1 that makes it count
            // upwards.
            turned += MathF.Atan2(Vector3.Cross(heading, now).Y * -1f, Vector3.Dot(heading, now));
            heading = now;
            lowestUp = MathF.Min(lowestUp, truck.Transform.Up.Y);
            // Leaves out the first 4 s, while the truck is still getting into its circle. The box
            // around the later positions gives the width: a 20 by 20 m box has a 28.3 m diagonal,
            // and dividing by √2 gives 20 m back.
            if (step > 200)
            {
                var p = new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        // The loop also ends after 4000 steps, 80 s, so a full turn has to be confirmed.
        Assert.True(turned >= 2 * MathF.PI, $"{name} turned only {turned * 180 / MathF.PI} degrees");
        Assert.True(lowestUp > 0.9f, $"{name} leaned to {lowestUp} in the circle");

        // Written before the remaining checks, so the figures are there even when one of those
        // fails.
        output.WriteLine($"{name}: 0-30 mph {(zeroTo30 is { } t30 ? f(t30) + " s" : "not reached")}, " +
                         $"{f(at10)} mph at 10 s, {f(at20)} mph at 20 s (MaxSpeed {f(spec.MaxSpeed)}), " +
                         $"stop from {f(brakeSpeed * Mph)} mph in {f(stopDistance)} m ({f(deceleration)} m/s²), " +
                         $"nose down {dive * 180f / MathF.PI:0.0}°, circle at {f(target)} mph about {f((max - min).Length() / MathF.Sqrt(2))} m across, " +
                         $"leaning {degrees(1f - lowestUp):0.0}°");

        // With a top speed of 60 mph the truck must do 20 to 66 mph after 10 s; with 30 mph the
        // lower bound drops to 16.5.
        Assert.InRange(at10, MathF.Min(20f, 0.55f * spec.MaxSpeed), 1.1f * spec.MaxSpeed);
        // A trailer doubles the weight the engine pulls, so towing it gets there later.
        Assert.InRange(at20, (towing ? 0.6f : 0.7f) * spec.MaxSpeed, 1.1f * spec.MaxSpeed);
        Assert.True(deceleration > 1.5f, $"{name} brakes at only {deceleration} m/s²");
        // The tyres grip at the ground, so the body dives under the brakes and leans out of the turn.
        Assert.True(dive * 180f / MathF.PI > 0.3f, $"{name} stays level under the brakes");
        Assert.True(degrees(1f - lowestUp) > 1f, $"{name} does not lean in the circle");
    }

    /// <summary>
    /// Lets each truck roll nose first into a trunk, then reverses for 8 s and requires more than 5
    /// m of ground regained uphill.
    /// </summary>
    [Theory]
    [MemberData(nameof(trucks))]
    public void reverse_backs_a_truck_away_from_a_tree_it_rolled_into_downhill(string name)
    {
        // Facing down a 15 % slope with a trunk 30 m ahead.
        const float grade = 0.15f;
        DrivingRig.slope(grade);
        // The ground rises 0.15 m per metre towards −Z, so 60 m up it is 9 m high. The half turn
        // below makes the truck face +Z, downhill.
        var (truck, driver) = spawn(name, new Vector3(0, 60f * grade, -60f));
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The ground here is 4.5 m high and the 8 m box is centred at 7.5 m, so it reaches from
        // 3.5 to 11.5 m, with its foot 1 m under the surface.
        var tree = SceneObject.Create("Tree", new Vector3(0.3f, 30f * grade + 3f, -30f), Quaternion.Identity);
        tree.Layer = GameLayers.Index(GameLayers.Tree);
        tree.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 8f, 0.6f));
        host.StepSeconds(1);
        driver.input = t => (0f, t.CurrentSpeed < 12f ? 1f : 0f, 0f);
        host.StepSeconds(8);
        var wedged = truck.Transform.Position;
        // The trunk stands at Z −30, so the truck's position must be less than 10 m short of it
        // and not past it.
        Assert.True(wedged.Z is > -40f and < -30f, $"{name} is not at the tree but at {wedged}");

        driver.input = _ => (0f, -1f, 0f);
        host.StepSeconds(8);
        // Uphill is −Z, so backing away makes this positive.
        var backed = wedged.Z - truck.Transform.Position.Z;
        output.WriteLine($"{name}: backed {f(backed)} m up the slope in 8 s, {f(truck.CurrentSpeed)} mph");
        Assert.True(backed > 5f, $"{name} backed only {backed} m away from the tree");
    }

    [Theory]
    [InlineData("Ford F550", 40f)]
    [InlineData("Scania R730", 40f)]
    [InlineData("Ford F550", 60f)]
    public void speed_carries_a_truck_some_way_up_a_steep_face_but_it_slides_back(string name, float degrees)
    {
        DrivingRig.cliff(degrees);
        var (truck, driver) = spawn(name, new Vector3(0, 0, 40f));
        host.StepSeconds(2);
        const float speed = 48f / Mph;
        // Gives the body 48 mph, about 21.5 m/s, at once, so the entry speed does not hang on how
        // fast the engine could build it up.
        truck.getRigidbody()!.Velocity = truck.Transform.Forward * speed;
        driver.input = _ => (0f, 1f, 0f);
        var top = 0f;
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            top = MathF.Max(top, truck.Transform.Position.Y);
        }

        // Speed alone lifts a body v²/2g; tyres that still pulled on the face would take it higher.
        var coast = speed * speed / (2 * TruckTuning.Gravity);
        output.WriteLine($"{name} at 48 mph into a {f(degrees)}° face: up to {f(top)} m (speed alone: {f(coast)} m), " +
                         $"{f(truck.Transform.Position.Y)} m after 12 s at full throttle");
        // Two separate limits: the highest point stays under what speed alone would reach, and
        // after 12 s the truck is back below 4 m despite full throttle.
        Assert.True(top < coast, $"{name} climbed {top} m");
        Assert.True(truck.Transform.Position.Y < 4f, $"{name} holds on at {truck.Transform.Position.Y} m");
    }

    [Theory]
    [InlineData("Man TGA Mixer", true)]
    [InlineData("Ford F550", false)]
    [InlineData("Man TGX", false)]
    public void one_side_over_a_ramp_at_35_mph_rolls_a_tall_truck_over(string name, bool rollsOver)
    {
        // A 1.2 m ramp, 10 m long, under the left wheels only.
        DrivingRig.ground();
        const float height = 1.2f, length = 10f;
        // About 6.8° for a rise of 1.2 m over 10 m. Turning the box by this about +X lifts its −Z
        // end, the far one for a truck coming from Z 900.
        var slope = MathF.Atan(height / length);
        // The box is 1 m thick, so its centre sits half a thickness, measured upright, below the
        // middle of the sloping top at 0.6 m. It spans X −2.4 to −0.8, the left side of a truck
        // facing −Z.
        var ramp = SceneObject.Create("Ramp", new Vector3(-1.6f, height / 2f - 0.5f * MathF.Cos(slope), 600f - length / 2f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope));
        ramp.Layer = GameLayers.Index(GameLayers.Terrain);
        ramp.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.6f, 1f, MathF.Sqrt(height * height + length * length)));
        var (truck, driver) = spawn(name, new Vector3(0, 0, 900f), towing: false);
        host.StepSeconds(2);
        driver.input = _ => (0f, 1f, 0f);
        Assert.True(host.RunUntil(() => truck.CurrentSpeed >= 35f, 3000), $"{name} never reached 35 mph");
        // Holds 35 mph by cutting the throttle above it. The run goes on to Z 580, about 10 m
        // beyond the high end, and then 6 s more for the truck to fall over or settle.
        driver.input = t => (0f, t.CurrentSpeed < 35f ? 1f : 0f, 0f);
        host.RunUntil(() => truck.Transform.Position.Z < 580f, 3000);
        host.StepSeconds(6);

        output.WriteLine($"{name}: up {truck.Transform.Up.Y:0.00} after a ramp under one side at 35 mph");
        // Below 0.3 the truck lies more than about 72° over; above 0.95 it leans less than about
        // 18°. Anything between fails either way.
        if (rollsOver) Assert.True(truck.Transform.Up.Y < 0.3f, $"{name} landed on its wheels");
        else Assert.True(truck.Transform.Up.Y > 0.95f, $"{name} rolled to up {truck.Transform.Up.Y}");
    }

    [Theory]
    [MemberData(nameof(trucks))]
    public void climbs_a_15_percent_slope_from_a_standstill(string name)
    {
        DrivingRig.slope(0.15f);
        // Starts on the level before the slope. Gaining 20 m at 15 % takes about 133 m of slope,
        // so a run-up alone does not pass.
        var (truck, driver) = spawn(name, new Vector3(0, 0, 25f));
        host.StepSeconds(3);
        var start = truck.Transform.Position.Y;
        driver.input = _ => (0f, 1f, 0f);
        const float climb = 20f;
        var made = host.RunUntil(() => truck.Transform.Position.Y - start >= climb, 3000);

        // Takes off the 3 s of settling: 1150 frames are 23 s, so 20 s of climbing.
        output.WriteLine($"{name}: {(made ? $"climbed {f(climb)} m in {f(host.FramesRun * 0.02f - 3f)} s" : "did not climb")}, " +
                         $"{f(truck.CurrentSpeed)} mph on the slope in gear {truck.currentGear}");
        Assert.True(made, $"{name} climbed only {truck.Transform.Position.Y - start} m in a minute");
        Assert.True(truck.Transform.Up.Y > 0.95f, $"{name} tipped on the slope");
    }
}
