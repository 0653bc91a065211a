/*
 * Checks the trailer a tractor template carries as a child of the truck: whether it stays on the
 * level, how its cargo is counted, how a reset restores the rig and when the hitch breaks. Tests
 * set up a level first, then spawn the truck and step the headless host, because start-up reads
 * the level's trailer and cargo settings. The cargo index picks one group of itemsList, and −1
 * picks none. TrailerController.trailerBroken is static, so it outlives a truck, and two tests
 * raise it beforehand to see it cleared. Driving tests feed a TestDriver with steering, throttle
 * and brake.
 */
using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Driving.Damage;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.driving;

/// <summary>The trailer of the tractor templates: removal, cargo, visual wheels and the hitch breaking.</summary>
public class TrailerTests : GameTestBase
{
    /// <summary>
    /// The log line carries the force as a number straight after this prefix, so the test can cut
    /// the prefix off and parse the rest.
    /// </summary>
    private const string BreakLog = "A joint has just been broken!, force: ";
    private readonly HeadlessHost host = new(0.02);

    public TrailerTests()
    {
        // xUnit makes a new instance for each test case, so each one begins with the layers and
        // templates registered and flat ground in place, ready for a level and a truck.
        GameLayers.Register();
        TruckTemplates.Register();
        DrivingRig.ground();
    }

    /// <summary>
    /// Looks the trailer up by name under the truck. It needs one to be there: after a removal Find
    /// gives null and this throws, so tests fetch the trailer beforehand.
    /// </summary>
    private static TrailerController trailerOf(TruckController truck) =>
        truck.Transform.Find(TrailerTemplates.TrailerName)!.SceneObject.GetComponent<TrailerController>()!;

    [Fact]
    public void on_a_level_without_a_trailer_it_is_removed_and_the_truck_raises_its_own_dust()
    {
        // Raised on purpose, so that the False check below shows the start of a new truck clearing
        // a flag left from an earlier drive.
        TrailerController.trailerBroken = true;
        DrivingRig.level(hasTrailer: false, itemIndex: 1);
        var truck = DrivingRig.spawn("Scania R730", Vector3.Zero);
        // Fetched before the first step, because that step removes the trailer.
        var trailer = trailerOf(truck).SceneObject;
        host.Step();

        Assert.False(trailer.IsAlive);
        Assert.Null(truck.Transform.Find(TrailerTemplates.TrailerName));
        Assert.False(TrailerController.trailerBroken);
        Assert.True(truck.roadParticle!.SceneObject.ActiveSelf);
        // Compares references: the truck must write to the very emission object of its own dust,
        // not to an equal one.
        Assert.Same(truck.roadParticle.Emission, truck.emRoad);
        Assert.Equal(0, truck.itemsCount);
    }

    [Fact]
    public void on_a_trailer_level_the_trucks_own_dust_is_off_and_the_trailers_is_used()
    {
        TrailerController.trailerBroken = true;
        DrivingRig.level(hasTrailer: true, itemIndex: 2);
        var truck = DrivingRig.spawn("Iveco Stralis", Vector3.Zero);
        host.Step();
        var trailer = trailerOf(truck);

        Assert.False(TrailerController.trailerBroken);
        Assert.False(truck.roadParticle!.SceneObject.ActiveSelf);
        Assert.Same(truck.trailerRoadParticle!.Emission, truck.emRoad);
        // Shows that the dust now in use hangs on the trailer and so moves with it.
        Assert.True(truck.trailerRoadParticle.Transform.IsChildOf(trailer.Transform));
        Assert.True(trailer.itemsList[2].SceneObject.ActiveSelf);
        // The count has to come from the children of the chosen group, here group 2, and not from
        // the other loads.
        Assert.Equal(trailer.itemsList[2].ChildCount, trailer.itemsCount);
    }

    [Fact]
    public void a_trailer_level_without_cargo_loads_no_group()
    {
        DrivingRig.level(hasTrailer: true, itemIndex: -1);
        var trailer = trailerOf(DrivingRig.spawn("Daf XF105", Vector3.Zero));
        host.Step();

        Assert.All(trailer.itemsList, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.Equal(0, trailer.itemsCount);
        Assert.Equal(0, trailer.itemsCurrentCount);
    }

    /// <summary>
    /// Trims the load to five items and pushes two off one after the other: 4 of 5 left reports 80,
    /// 3 of 5 reports 60.
    /// </summary>
    [Fact]
    public void with_five_items_the_second_falling_off_reports_sixty()
    {
        var handler = DrivingRig.level(hasTrailer: true, itemIndex: 0);
        var trailer = trailerOf(DrivingRig.spawn("Daf XF105", Vector3.Zero));
        // Done before the first step, so the trailer counts five items when it starts. The loop
        // reads ChildCount again each time, so every child must be gone at once or it would not
        // end.
        var group = trailer.itemsList[0];
        while (group.ChildCount > 5) SceneObject.DestroyImmediate(group.GetChild(group.ChildCount - 1).SceneObject);
        host.StepSeconds(2);
        Assert.Equal(5, trailer.itemsCount);

        // Copied to a list first, because a fallen item leaves the group and would change the
        // children being walked through.
        foreach (var item in group.Children.Take(2).Select(t => t.SceneObject).ToList())
        {
            // 15 m to the side is well clear of the deck. Four steps then give the trailer time to
            // notice, and the item must have changed layer and lost its parent.
            item.Transform.Position += new Vector3(15f, 0, 0);
            host.Step(4);
            Assert.Equal(GameLayers.FalledItem, Layers.LayerToName(item.Layer));
            Assert.Null(item.Transform.Parent);
        }
        Assert.Equal([80f, 60f], handler.percents);
        Assert.Equal(3, trailer.itemsCurrentCount);
    }

    /// <summary>A roll of the truck and of its trailer about their long axes, radians: a fallen trailer, a truck on its roof.</summary>
    [Theory]
    [InlineData(0f, 1.5708f)]
    [InlineData(3.1416f, 0f)]
    [InlineData(1.5708f, 1.5708f)]
    public void a_reset_puts_the_rig_back_on_its_wheels_with_the_trailer_in_line_behind(float truckRoll, float trailerRoll)
    {
        DrivingRig.level(hasTrailer: true, itemIndex: -1, truck: "Daf XF105");
        var truck = DrivingRig.spawn("Daf XF105", Vector3.Zero);
        var trailer = trailerOf(truck);
        host.StepSeconds(2);
        // The local position is relative to the truck, so it can be compared after the reset
        // wherever the rig then stands.
        var restPosition = trailer.Transform.LocalPosition;
        var kingpin = trailer.SceneObject.GetComponent<BallJoint>()!.Anchor;

        // Each turned about its own long axis through the hitch, so the coupling stays together.
        void roll(Transform body, float angle, Vector3 pivot)
        {
            // A turn in world space about a pivot: the offset from the pivot is rotated, and the
            // same turn goes in front of the old rotation.
            var turn = Quaternion.CreateFromAxisAngle(body.Forward, angle);
            body.Position = pivot + Vector3.Transform(body.Position - pivot, turn);
            body.Rotation = turn * body.Rotation;
        }
        // Taken before anything turns, while truck and trailer still meet here.
        var hitch = trailer.Transform.TransformPoint(kingpin);
        roll(truck.Transform, truckRoll, hitch);
        // The trailer is a child and has already turned with the truck, so it gets just the
        // difference. With the truck at 3.1416 and the trailer at 0 it is turned back by half a
        // turn and stands upright behind a truck on its roof.
        roll(trailer.Transform, trailerRoll - truckRoll, trailer.Transform.TransformPoint(kingpin));
        // Confirms the set-up: at least one of the two really lies on its side or roof before the
        // reset.
        Assert.True(truck.Transform.Up.Y < 0.1f || trailer.Transform.Up.Y < 0.1f);

        truck.CurrentSpeed = 0f;
        truck.refreshTruck(1000000f);
        // Checked before any step, so the reset itself must have set the pose, not the physics
        // afterwards.
        Assert.Equal(1f, truck.Transform.Up.Y, 1e-4);
        // Where it hung at rest (give or take the settling of the springs), facing the truck's way.
        Assert.True(Vector3.Distance(restPosition, trailer.Transform.LocalPosition) < 0.1f, $"{trailer.Transform.LocalPosition} against {restPosition}");
        Assert.Equal(1f, Vector3.Dot(truck.Transform.Forward, trailer.Transform.Forward), 1e-3);

        // Three seconds of physics show that the restored pose holds, with the joint connected and
        // the trailer's wheels on the ground.
        host.StepSeconds(3);
        Assert.True(truck.Transform.Up.Y > 0.98f, $"truck up {truck.Transform.Up.Y}");
        Assert.True(trailer.Transform.Up.Y > 0.98f, $"trailer up {trailer.Transform.Up.Y}");
        Assert.True(trailer.SceneObject.GetComponent<BallJoint>()!.IsConnected);
        Assert.All(trailer.wheelColliders, w => Assert.True(w.IsGrounded));
    }

    /// <summary>
    /// Truck name and the index of the cargo group it carries.
    /// </summary>
    public static TheoryData<string, int> restingLoads => new()
    {
        { "Scania R730", 3 },
        { "Belarus 922", 2 },
    };

    [Theory]
    [MemberData(nameof(restingLoads))]
    public void a_reset_of_a_rig_at_rest_keeps_its_sleeping_load_aboard(string name, int itemIndex)
    {
        var handler = DrivingRig.level(hasTrailer: true, itemIndex: itemIndex, truck: name);
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        var trailer = trailerOf(truck);
        var group = trailer.itemsList[itemIndex];
        // Long enough for the cargo to fall asleep, which is the case under test; the checks below
        // make sure that it did.
        host.StepSeconds(8);
        var items = group.Children.Select(t => t.SceneObject.GetComponent<Rigidbody>()!).ToList();
        Assert.True(items.Count >= 4);
        Assert.All(items, r => Assert.True(r.IsSleeping(), $"{r.SceneObject.Name} still awake"));
        Assert.Equal(items.Count, trailer.itemsCurrentCount);

        truck.CurrentSpeed = 0f;
        truck.refreshTruck(1000000f);
        host.StepSeconds(3);

        // No percentage was reported, so no item counted as lost even for a moment during the
        // reset.
        Assert.Empty(handler.percents);
        Assert.Equal(trailer.itemsCount, trailer.itemsCurrentCount);
        Assert.Equal(items.Count, group.ChildCount);
        Assert.True(truck.Transform.Up.Y > 0.98f);
        Assert.True(trailer.SceneObject.GetComponent<BallJoint>()!.IsConnected);
    }

    /// <summary>
    /// Records where trailer and cargo sit relative to the truck, disturbs them all and expects the
    /// reset to bring back those poses with no motion left.
    /// </summary>
    [Theory]
    [MemberData(nameof(restingLoads))]
    public void a_reset_puts_trailer_and_load_back_where_they_started_at_rest(string name, int itemIndex)
    {
        DrivingRig.level(hasTrailer: true, itemIndex: itemIndex, truck: name);
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        var trailer = trailerOf(truck);
        // One step lets the trailer pick its load. The poses right after it are the ones a reset
        // must return to.
        host.Step();
        // The trailer's own body goes in the same list, so it is knocked about and checked like
        // the cargo.
        var bodies = trailer.itemsList[itemIndex].Children.Select(t => t.SceneObject.GetComponent<Rigidbody>()!)
            .Append(trailer.GetComponent<Rigidbody>()!).ToList();
        (Vector3, Quaternion) against(Rigidbody body) =>
            (truck.Transform.InverseTransformPoint(body.Transform.Position), Quaternion.Inverse(truck.Transform.Rotation) * body.Transform.Rotation);
        // Poses are kept relative to the truck, as the truck itself moves before and during the
        // reset.
        var start = bodies.Select(against).ToList();
        host.StepSeconds(2);

        // Knocked about: the load shifted and thrown, the trailer swung, the truck rolling back.
        foreach (var body in bodies)
        {
            body.Transform.Position += new Vector3(0.15f, 0.25f, -0.2f);
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f) * body.Transform.Rotation;
            body.Velocity = new Vector3(1.5f, 2f, -1f);
            body.AngularVelocity = new Vector3(0.5f, 1f, 0f);
        }
        truck.getRigidbody()!.Velocity = new Vector3(0f, 0f, 2f);
        truck.getRigidbody()!.AngularVelocity = new Vector3(0f, 0.4f, 0f);
        truck.CurrentSpeed = 0f;
        truck.refreshTruck(0f);

        // No step runs between the reset and these checks, so gravity has had no time to add speed
        // and the velocities can be compared with exact zero.
        for (var i = 0; i < bodies.Count; i++)
        {
            var (position, rotation) = against(bodies[i]);
            Assert.True(Vector3.Distance(start[i].Item1, position) < 1e-3f, $"{bodies[i].SceneObject.Name} at {position}, started at {start[i].Item1}");
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // 0.99999 allows a turn of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(start[i].Item2, rotation)) > 0.99999f, $"{bodies[i].SceneObject.Name} turned");
            Assert.Equal(Vector3.Zero, bodies[i].Velocity);
            Assert.Equal(Vector3.Zero, bodies[i].AngularVelocity);
        }
        Assert.Equal(Vector3.Zero, truck.getRigidbody()!.Velocity);
        Assert.Equal(Vector3.Zero, truck.getRigidbody()!.AngularVelocity);
        host.StepSeconds(2);
        Assert.Equal(trailer.itemsCount, trailer.itemsCurrentCount);
        Assert.True(trailer.SceneObject.GetComponent<BallJoint>()!.IsConnected);
    }

    [Fact]
    public void the_visual_wheels_ride_on_the_wheel_colliders()
    {
        DrivingRig.level(hasTrailer: true);
        var trailer = trailerOf(DrivingRig.spawn("Scania R730", Vector3.Zero));
        host.StepSeconds(2);

        // Colliders and visual wheels are paired by index, and each wheel may sit at most 2 cm
        // from its collider's pose.
        for (var i = 0; i < trailer.wheelColliders.Length; i++)
        {
            trailer.wheelColliders[i].GetWorldPose(out var position, out _);
            Assert.True(Vector3.Distance(position, trailer.wheelTransforms[i].Position) < 0.02f);
            Assert.True(trailer.wheelColliders[i].IsGrounded);
        }
    }

    [Fact]
    public void a_breaking_hitch_is_logged_raises_the_flag_drops_the_lights_and_the_trailer_vanishes_5_s_later()
    {
        DrivingRig.level(hasTrailer: true);
        var truck = DrivingRig.spawn("Iveco Stralis", Vector3.Zero);
        var trailer = trailerOf(truck);
        host.StepSeconds(2);
        Assert.False(TrailerController.trailerBroken);
        // Makes the empty result after the break mean something: the trailer had lights to lose.
        Assert.NotEmpty(trailer.SceneObject.GetComponentsInChildren<Light>());

        // A hitch this weak gives way under the trailer's own weight.
        trailer.SceneObject.GetComponent<BallJoint>()!.BreakForce = 1000f;
        // Ten steps are 0.2 s. The extra step afterwards lets what follows from the break, such as
        // the log line and the lights, take place.
        host.RunUntil(() => TrailerController.trailerBroken, 10);
        host.Step();

        var line = Assert.Single(Log.Entries, e => e.Message.StartsWith(BreakLog, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.True(float.Parse(line.Message[BreakLog.Length..], CultureInfo.InvariantCulture) > 1000f);
        // Inactive ones are searched too, so the lights must be gone from the trailer, not just
        // switched off. The tractor has to keep at least one of its own.
        Assert.Empty(trailer.SceneObject.GetComponentsInChildren<Light>(includeInactive: true));
        Assert.Contains(truck.backLights, l => l.IsAlive);

        // Brackets the delay: 4.8 s after the break the trailer is still there, and 0.3 s later,
        // past 5 s, it is not.
        host.StepSeconds(4.8);
        Assert.True(trailer.SceneObject.ActiveSelf);
        host.StepSeconds(0.3);
        Assert.False(trailer.SceneObject.ActiveSelf);
        Assert.True(TrailerController.trailerBroken);
    }

    [Fact]
    public void the_hitch_holds_through_hard_driving()
    {
        DrivingRig.level(hasTrailer: true, itemIndex: 3);
        var truck = DrivingRig.spawn("Scania R730", Vector3.Zero);
        var driver = truck.SceneObject.AddComponent<TestDriver>();
        // Kept from the start, so the force can be read at every step without searching for the
        // trailer again.
        var joint = trailerOf(truck).SceneObject.GetComponent<BallJoint>()!;
        host.StepSeconds(3);
        var strongest = 0f;
        void run(Func<TruckController, (float, float, float)> input, double seconds)
        {
            driver.input = input;
            for (var t = 0.0; t < seconds; t += 0.02)
            {
                host.Step();
                // A joint that broke may no longer be alive, so it is asked first. The peak is
                // kept over all three runs and must stay under three quarters of the break force.
                if (joint.IsAlive) strongest = MathF.Max(strongest, joint.CurrentForce);
            }
        }

        // Pull, full braking and a tight circle load the hitch backwards, forwards and sideways in
        // turn, without a pause between them.
        run(_ => (0f, 1f, 0f), 12);
        run(_ => (0f, 0f, 1f), 8);
        run(t => (1f, t.CurrentSpeed < 20f ? 1f : 0f, 0f), 15);

        Assert.False(TrailerController.trailerBroken);
        // The coupling judges the force held over a tenth of a second; a single step's peak may
        // spike above that, but even the peak stays well clear of the break.
        Assert.True(strongest < TrailerTemplates.SemiBreakForce * 0.75f, $"hitch carried {strongest} N");
        Assert.Equal(trailerOf(truck).itemsCount, trailerOf(truck).itemsCurrentCount);
    }

    /// <summary>
    /// Truck name and cargo group for the full throttle and full stop run.
    /// </summary>
    public static TheoryData<string, int> trailerCargo => new()
    {
        { "Belarus 922", 2 },
        { "Belarus 922", 3 },
        { "Scania R730", 1 },
        { "Scania R730", 2 },
        { "Iveco Stralis", 0 },
    };

    [Theory]
    [MemberData(nameof(trailerCargo))]
    public void the_trailer_cargo_stays_on_through_full_throttle_and_a_full_stop(string name, int itemIndex)
    {
        DrivingRig.level(hasTrailer: true, itemIndex: itemIndex, truck: name);
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        var trailer = trailerOf(truck);
        var driver = truck.SceneObject.AddComponent<TestDriver>();
        host.StepSeconds(3);
        // Without this an empty trailer would pass, since 0 items of 0 are still aboard.
        Assert.True(trailer.itemsCount >= 4);

        driver.input = _ => (0f, 1f, 0f);
        host.StepSeconds(10);
        driver.input = _ => (0f, 0f, 1f);
        host.RunUntil(() => truck.CurrentSpeed < 0.2f, 2000);
        host.StepSeconds(2);

        Assert.Equal(trailer.itemsCount, trailer.itemsCurrentCount);
        Assert.False(TrailerController.trailerBroken);
    }

    public static TheoryData<string> towing => new() { "Belarus 922", "Scania R730" };

    /// <summary>
    /// A rig with cargo group 1, settled for 3 s, with a driver whose input the test sets next.
    /// </summary>
    private (TruckController truck, TrailerController trailer, TestDriver driver) hitchedUp(string name)
    {
        DrivingRig.level(hasTrailer: true, itemIndex: 1, truck: name);
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        var driver = truck.SceneObject.AddComponent<TestDriver>();
        host.StepSeconds(3);
        return (truck, trailerOf(truck), driver);
    }

    /// <summary>
    /// The distance runs from the truck's position, not its nose. The box is raised by half its
    /// height to stand at the level of that position, and it has no rigidbody, so it does not give
    /// way.
    /// </summary>
    private static void obstacle(TruckController truck, float ahead, Vector3 size) =>
        SceneObject.Create("Obstacle", truck.Transform.Position + truck.Transform.Forward * ahead + new Vector3(0, size.Y / 2f, 0),
            truck.Transform.Rotation).AddComponent<BoxCollider>(c => c.Size = size);

    [Theory]
    [MemberData(nameof(towing))]
    public void nosing_into_a_tree_at_walking_pace_keeps_the_trailer_and_its_cargo(string name)
    {
        var (truck, trailer, driver) = hitchedUp(name);
        obstacle(truck, 12f, new Vector3(0.6f, 6f, 0.6f));
        // Creeps at about 1.5 mph, some 10 m in 15 s, with the nose well ahead of the truck's
        // position. Reversing afterwards loads the coupling the other way.
        driver.input = t => (0f, t.CurrentSpeed < 1.5f ? 0.6f : 0f, 0f);
        host.StepSeconds(15);
        driver.input = _ => (0f, -1f, 0f);
        host.StepSeconds(2);

        // Guards against a run that stops short of the tree and passes without testing anything.
        Assert.True(truck.GetComponent<VehicleImpacts>()!.impactCount > 0, "never touched the tree");
        Assert.False(TrailerController.trailerBroken);
        Assert.Equal(trailer.itemsCount, trailer.itemsCurrentCount);
    }

    [Theory]
    [MemberData(nameof(towing))]
    public void flat_out_into_a_wall_the_coupling_breaks_with_a_message_and_the_cargo_aboard_stays_on_the_deck(string name)
    {
        var (truck, trailer, driver) = hitchedUp(name);
        driver.input = _ => (0f, 1f, 0f);
        // The wall is put up only once the truck is at 90 % of its top speed, so it always stands
        // 25 m ahead however long the run-up took.
        host.RunUntil(() => truck.CurrentSpeed > 0.9f * truck.MaxSpeed, 3000);
        obstacle(truck, 25f, new Vector3(30f, 4f, 2f));
        host.RunUntil(() => TrailerController.trailerBroken, 200);
        Assert.True(TrailerController.trailerBroken);
        // One more step after the flag goes up, so that the message has reached gameInfo.
        host.Step();
        Assert.Contains(TrailerController.BrokenMessage, GameManager.instance.gameInfo);

        // Once the crash is over. Riding items follow the deck a physics step behind, so a deck
        // still moving shows them a step's travel off: that much is allowed on top.
        host.StepSeconds(1);
        var deck = trailer.GetComponent<Rigidbody>()!;
        // Speed times step length: a deck still doing 0.5 m/s with steps of 0.02 s allows 1 cm.
        // The same is added after the wait, as both measurements can be off.
        var lag = deck.Velocity.Length() * Time.FixedDeltaTime;
        var aboard = trailer.itemsList[1];
        // Items thrown off in the crash have left the group, so just those still aboard are
        // followed, by their place in the trailer's own space.
        var placed = Enumerable.Range(0, aboard.ChildCount)
            .Select(i => aboard.GetChild(i))
            .Select(item => (item, at: trailer.Transform.InverseTransformPoint(item.Position)))
            .ToList();
        host.StepSeconds(3);
        lag += deck.Velocity.Length() * Time.FixedDeltaTime;
        // The measurement has to end within the 5 s before a broken-off trailer vanishes.
        Assert.True(trailer.SceneObject.ActiveSelf);
        // With no cargo left aboard the loop below would check nothing and pass.
        Assert.NotEmpty(placed);
        foreach (var (item, at) in placed)
        {
            var now = trailer.Transform.InverseTransformPoint(item.Position);
            Assert.True(Vector3.Distance(at, now) < 0.2f + lag, $"{item.SceneObject.Name} slid {Vector3.Distance(at, now):F2} m on the deck");
        }
    }

    /// <summary>Counts the contacts of a cargo item with the colliders of one body.</summary>
    private sealed class TouchCounter : Behaviour
    {
        /// <summary>
        /// Set while the component is being added, so it is in place before the first contact is
        /// counted.
        /// </summary>
        public Rigidbody? watched;
        public int touches;
        public float strongest;

        protected override void OnCollisionStay(Collision collision)
        {
            // Contacts with the deck, the walls or other cargo belong to other bodies and are
            // passed over.
            if (collision.Collider.AttachedRigidbody != watched) return;
            touches++;
            // Impulse over step time is the mean force in that step: 10 Ns in 0.02 s is 500 N.
            strongest = MathF.Max(strongest, collision.Impulse.Length() / Time.FixedDeltaTime);
        }

        /// <summary>
        /// The first step of a contact arrives as an enter, so it is counted like the ones that
        /// follow.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => OnCollisionStay(collision);
    }

    /// <summary>The inside of a semi-trailer's headboard, along the trailer from its kingpin.</summary>
    private const float HeadboardInside = -1.12f;

    // The tractor passes through its semi-trailer's front (the two bodies do not collide), so
    // without care its cab reaches through the headboard and rams the load against a side wall.
    [Fact]
    public void the_tractor_reaching_under_its_trailer_never_touches_the_load()
    {
        // Turns the tractor as far as it goes against its trailer, with the pipes pushed to the
        // front where its cab could reach them.
        DrivingRig.level(hasTrailer: true, itemIndex: 3, truck: "Scania R730");
        var truck = DrivingRig.spawn("Scania R730", Vector3.Zero);
        var trailer = trailerOf(truck);
        var driver = truck.SceneObject.AddComponent<TestDriver>();
        // Every pipe up against the headboard, where a hard stop leaves them.
        var counters = new List<TouchCounter>();
        foreach (var pipe in trailer.itemsList[3].Children.ToList())
        {
            var length = pipe.SceneObject.GetComponent<BoxCollider>()!.Size.Z;
            var at = pipe.LocalPosition;
            // The trailer's front is towards −Z, so half the pipe's length is added to bring its
            // front end 1 cm behind the headboard. A 6 m pipe gets its centre at 1.89.
            pipe.LocalPosition = new Vector3(at.X, at.Y, HeadboardInside + length / 2f + 0.01f);
            counters.Add(pipe.SceneObject.AddComponent<TouchCounter>(c => c.watched = truck.GetComponent<Rigidbody>()));
        }
        host.StepSeconds(3);

        // Full lock at walking pace swings the trailer far round against the tractor.
        driver.input = t => (1f, t.CurrentSpeed < 5f ? 0.5f : 0f, 0f);
        // 20 s of this is enough for the angle at the hitch to grow and then stay.
        host.StepSeconds(20);

        // Even one touch fails. The count and the peak force go into the message to tell a graze
        // from a hard push.
        Assert.All(counters, c => Assert.True(c.touches == 0, $"{c.SceneObject.Name} touched the tractor {c.touches} times, up to {c.strongest:F0} N"));
        Assert.Equal(trailer.itemsCount, trailer.itemsCurrentCount);
    }
}
