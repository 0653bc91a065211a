/*
 * Checks the collision damage OnlineViewScript works out for an arena truck, and the health label
 * OnlineLabelScript shows over trucks. The constructor prepares layers, templates, an arena level
 * and ground before it spawns the truck, whose network behaviour survives only in an online level.
 * Contacts are not simulated: contact() builds a Collision with a chosen impulse and hit() passes
 * it to the behaviour's handler, so expected values follow from plain arithmetic. An impulse of
 * 45000 N·s is one point of damage before any factor.
 */
using System.Numerics;
using System.Reflection;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Tests.driving;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Online;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.online;

/// <summary>Collision damage of an arena truck, on real trucks, with contacts of chosen strength.</summary>
public class OnlineDamageTests : GameTestBase
{
    private readonly Engine.Hosting.HeadlessHost host = new(1.0 / 50);
    private readonly TruckController truck;
    private readonly OnlineViewScript view;

    public OnlineDamageTests()
    {
        GameLayers.Register();
        TruckTemplates.Register();
        // Has to come before the spawn. In a level of another type the behaviour removes itself
        // within the two steps below, and view would be null.
        GameManager.instance.setCurrentLevel(ArenaLevel.create());
        DrivingRig.ground();
        truck = DrivingRig.spawn("Ford F550", Vector3.Zero);
        host.Step(2);
        view = truck.GetComponent<OnlineViewScript>()!;
    }

    /// <summary>
    /// Takes the first non-public constructor of Collision. The argument array in contact() must
    /// match its parameters in order and type, which is checked only at run time.
    /// </summary>
    private static readonly ConstructorInfo CollisionCtor = typeof(Collision).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)[0];

    /// <summary>A contact of this truck's part with another collider, of the given impulse (N·s).</summary>
    private Collision contact(string ownPart, Collider other, float impulse)
    {
        var own = truck.Transform.Find(ownPart)!.SceneObject.GetComponent<Collider>()!;
        var point = new ContactPoint(own.Transform.Position, Vector3.UnitY, own, other, -0.01f);
        // The impulse lies along Z alone, so its length is exactly the number given. The other
        // body is read from the other collider, which is how a contact with a truck brings that
        // truck's velocity and mass into the calculation.
        return (Collision)CollisionCtor.Invoke([own, other, other.AttachedRigidbody, Vector3.Zero, new Vector3(0, 0, impulse), new[] { point }]);
    }

    private static Collider block(string layer)
    {
        // Stands 40 m from the truck, so the physics steps never bring the two together and the
        // made-up contact is the only one.
        var o = SceneObject.Create("Block " + layer, new Vector3(0, 1, -40), Quaternion.Identity);
        o.Layer = GameLayers.Index(layer);
        return o.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
    }

    /// <summary>
    /// Calls the private handler directly. An exception thrown inside it arrives wrapped in a
    /// TargetInvocationException, so look at the inner one when a test fails here.
    /// </summary>
    private void hit(Collision c) =>
        typeof(OnlineViewScript).GetMethod("OnCollisionEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(view, [c]);

    // Impacts sound on the truck's impact source, not on its engine.
    private int sounds => truck.GetComponent<TruckAudio>()!.crashSound!.OneShots.Count;

    [Fact]
    public void The_truck_carries_the_network_parts_and_its_colliders_include_a_front()
    {
        Assert.NotNull(truck.GetComponent<Engine.Net.NetworkView>());
        Assert.NotNull(truck.Transform.Find("Front")?.SceneObject.GetComponent<Collider>());
        Assert.InRange(truck.SceneObject.GetComponentsInChildren<Collider>().Count, 5, 40);
    }

    [Theory]
    [InlineData(0.30f, true)]
    [InlineData(0.29f, false)]
    public void A_contact_at_the_threshold_is_applied_with_its_tenth_more_and_below_it_only_sounds(float damage, bool applied)
    {
        var before = sounds;
        hit(contact("Hull", block("Default"), damage * 45000f));
        // For 0.30 the impulse is 13500 and health drops by 0.33 to 99.67; for 0.29 it is 13050
        // and health stays at 100. The sound is counted in both cases, so it does not depend on
        // the threshold.
        Assert.Equal(applied ? 100f - damage * 1.1f : 100f, truck.health, 3);
        Assert.Equal(before + 1, sounds);
    }

    [Fact]
    public void A_body_on_a_layer_outside_the_table_neither_hurts_nor_sounds()
    {
        var before = sounds;
        // 900000 is twenty points before factors, far over the threshold of 0.30, so only the
        // layer can be the reason that nothing happens.
        hit(contact("Hull", block(GameLayers.Cargo), 900000f));
        Assert.Equal(100f, truck.health);
        Assert.Equal(before, sounds);
    }

    [Fact]
    public void The_front_takes_a_fifth_against_a_truck_and_six_tenths_against_a_tree()
    {
        var other = DrivingRig.spawn("Ford F550", new Vector3(30, 0, 0));
        host.Step(1);
        ArenaTrucks.MakeRemote(other.SceneObject);
        var otherPart = other.Transform.Find("Hull")!.SceneObject.GetComponent<Collider>()!;
        const float m = 2f;
        // The part's factor and the layer's factor multiply. Front against truck: 2 × 0.2 × 3 =
        // 1.2. Front against tree: 2 × 0.6 × 0.1 = 0.12. The hull has no factor of its own, so
        // against terrain it is 2 × 0.1 = 0.2.
        Assert.Equal(m * 0.2f * 3f, view.calculateDamage(contact("Front", otherPart, m * 45000f)), 4);
        Assert.Equal(m * 0.6f * 0.1f, view.calculateDamage(contact("Front", block(GameLayers.Tree), m * 45000f)), 4);
        Assert.Equal(m * 0.1f, view.calculateDamage(contact("Hull", block(GameLayers.Terrain), m * 45000f)), 4);
    }

    [Fact]
    public void Rammed_at_rest_by_a_moving_truck_the_speed_factor_is_four_and_both_at_rest_nothing()
    {
        var other = DrivingRig.spawn("Ford F550", new Vector3(30, 0, 0));
        host.Step(1);
        ArenaTrucks.MakeRemote(other.SceneObject);
        var otherPart = other.Transform.Find("Hull")!.SceneObject.GetComponent<Collider>()!;
        truck.rigid!.Velocity = Vector3.Zero;
        other.rigid!.Velocity = Vector3.Zero;
        // With both trucks at rest the result is NaN, not zero. The handler must keep it away from
        // the health, because any sum with NaN is NaN and the truck could never recover a usable
        // value.
        Assert.True(float.IsNaN(view.calculateDamage(contact("Hull", otherPart, 45000f))));
        hit(contact("Hull", otherPart, 45000f));
        Assert.Equal(100f, truck.health);

        // One truck at 10 m/s against one at 0 has no finite speed ratio, so this case reaches the
        // upper bound: 1 × 3 × 4 = 12.
        other.rigid.Velocity = new Vector3(0, 0, -10f);
        // Same truck, same mass: only the speed ratio's bound (4) multiplies the layer's 3.
        Assert.Equal(1f * 3f * 4f, view.calculateDamage(contact("Hull", otherPart, 45000f)), 3);
    }

    [Theory]
    [InlineData(20f, "20%", true, false)]
    [InlineData(45f, "45%", false, true)]
    [InlineData(80f, "80%", false, false)]
    [InlineData(-12f, "0%", true, false)]
    [InlineData(24.5f, "24%", true, false)]
    public void The_label_shows_a_whole_percentage_red_below_25_yellow_below_60(float health, string text, bool red, bool yellow)
    {
        var o = new SceneObject("Label");
        var mesh = o.AddComponent<TextMesh>();
        // Remembered before setHealth, because a healthy truck's label must keep whatever colour
        // the mesh had at the start. Negative health reads as 0% and still counts as red.
        var start = mesh.Color;
        var label = o.AddComponent<OnlineLabelScript>();
        label.setHealth(health);
        Assert.Equal(text, mesh.Text);
        var expected = red ? OnlineLabelScript.LowColor : yellow ? OnlineLabelScript.WarningColor : start;
        Assert.Equal(expected, mesh.Color);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(6f)]
    [InlineData(60f)]
    public void A_label_over_another_truck_never_takes_more_than_its_share_of_the_screen(float distance)
    {
        // As a truck's network behaviour puts it over a copy: 150 points, scaled by a tenth, 3 m up.
        var o = new SceneObject(OnlineViewScript.LabelName);
        o.AddComponent<TextMesh>(t => t.FontSize = 150);
        var label = o.AddComponent<OnlineLabelScript>();
        label.setHealth(80f);
        o.Transform.LocalScale = new Vector3(0.1f);
        o.Transform.SetParent(truck.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, 3f, 1.5f);
        var camera = SceneObject.Create("Camera", label.Transform.Position + new Vector3(0, 0, distance), Quaternion.Identity)
            .AddComponent<Camera>();
        camera.SceneObject.Tag = Tags.MainCamera;
        // World scale, taken before the label has had a frame to adjust itself. Near the camera
        // the label may shrink to stay under MaxScreenShare; at 60 m it must come out of the two
        // steps unchanged.
        var worldScale = label.Transform.LossyScale.Y;
        host.Step(2);
        Assert.InRange(label.screenShare(camera), 0.005f, OnlineLabelScript.MaxScreenShare + 1e-4f);
        // Far off it keeps its size.
        if (distance >= 60f) Assert.Equal(worldScale, label.Transform.LossyScale.Y, 4);
    }

    [Fact]
    public void Offline_the_network_behaviour_removes_itself()
    {
        // Replaces the constructor's arena level before this second truck is spawned, so only the
        // new truck meets an offline level. It must lose the behaviour and still be tagged as the
        // player's.
        GameManager.instance.setCurrentLevel(new Level(2, "test", "checkpoints", "city"));
        var offline = DrivingRig.spawn("Ford F550", new Vector3(-30, 0, 0));
        host.Step(2);
        Assert.Null(offline.GetComponent<OnlineViewScript>());
        Assert.Equal(Tags.Player, offline.SceneObject.Tag);
    }
}
