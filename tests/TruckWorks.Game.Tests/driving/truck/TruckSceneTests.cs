/*
 * Puts truck templates into a headless scene and checks how speed, throttle, ground layer, level
 * settings and lost cargo change the truck and the run. The constructor registers layers and
 * templates, then a test sets the level through DrivingRig, spawns a truck, steps the host and
 * asserts. The level is set before the truck because it names the scene and the cargo group that
 * the truck has to reflect. Outcomes are read from the truck itself and from GameManager, whose
 * static gameTypeHandler receives the cargo reports.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.driving;

/// <summary>A truck template in a scene: smoke and dust, headlights, the fatal trigger layer and the cargo on its bed.</summary>
public class TruckSceneTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// xUnit creates a new instance for each test case, so both registrations run before any ground
    /// is laid by layer name or truck spawned by template name.
    /// </summary>
    public TruckSceneTests()
    {
        GameLayers.Register();
        TruckTemplates.Register();
    }

    /// <summary>
    /// Reuses a hold already on the truck, so a second call changes the speed instead of stacking
    /// components. The division turns mph into m/s: 40 mph is about 17.9 m/s.
    /// </summary>
    private static VelocityHold hold(TruckController truck, float mph)
    {
        var h = truck.SceneObject.GetComponent<VelocityHold>() ?? truck.SceneObject.AddComponent<VelocityHold>();
        h.metresPerSecond = mph / TruckController.MphPerMetrePerSecond;
        return h;
    }

    /// <summary>
    /// The 40 mph here and the 10 mph in the next test lie on either side of the smoke speed.
    /// Throttle is held in both, so smoke staying off here is down to speed alone.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Asphalt, false)]
    [InlineData(GameLayers.Terrain, true)]
    public void above_the_smoke_speed_road_dust_shows_except_on_asphalt(string layer, bool dust)
    {
        DrivingRig.ground(layer);
        DrivingRig.level();
        var truck = DrivingRig.spawn("Ford F550", Vector3.Zero);
        host.StepSeconds(2);
        truck.Move(0f, 1f, 0f);
        hold(truck, 40f);
        host.Step(5);

        Assert.Equal(layer, truck.currentGroundLayer);
        // Ties emRoad to the road particle's own emission; otherwise the Enabled checks could pass
        // on an object that drives no dust.
        Assert.Same(truck.roadParticle!.Emission, truck.emRoad);
        Assert.Equal(dust, truck.emRoad!.Enabled);
        Assert.False(truck.emSmoke!.Enabled);
    }

    [Fact]
    public void below_the_smoke_speed_the_exhaust_smokes_while_pulling_and_no_dust_rises()
    {
        DrivingRig.ground();
        DrivingRig.level();
        var truck = DrivingRig.spawn("Ford F550", Vector3.Zero);
        host.StepSeconds(2);
        hold(truck, 10f);

        truck.Move(0f, 1f, 0f);
        host.Step(2);
        Assert.True(truck.emSmoke!.Enabled);
        Assert.False(truck.emRoad!.Enabled);

        // The speed is still held at 10 mph and only the throttle drops, so the smoke has to
        // follow the throttle as well.
        truck.Move(0f, 0f, 0f);
        host.Step(2);
        Assert.False(truck.emSmoke.Enabled);
    }

    [Fact]
    public void before_the_first_ground_contact_the_ground_is_not_asphalt()
    {
        DrivingRig.level();
        // At 200 m up with no ground laid, ten steps leave the truck falling, so no contact has
        // named a layer yet. Dust is still expected, as only asphalt suppresses it.
        var truck = DrivingRig.spawn("Ford F550", new Vector3(0, 200f, 0));
        hold(truck, 40f);
        host.Step(10);

        Assert.False(truck.isGrounded);
        Assert.Equal("", truck.currentGroundLayer);
        Assert.True(truck.emRoad!.Enabled);
    }

    [Theory]
    [InlineData("city", false, 16f)]
    [InlineData("night city", true, 45f)]
    public void the_headlights_are_off_after_start_except_in_the_night_city(string scene, bool on, float reach)
    {
        DrivingRig.level(scene: scene);
        var truck = DrivingRig.spawn("Man TGX", Vector3.Zero);
        host.Step();

        Assert.Equal(on, truck.frontLight!.ActiveSelf);
        var projector = truck.frontLight.GetComponent<SpotProjector>()!;
        // The projector stays enabled in both scenes, because the light is switched by its
        // object's active state. Its reach is set even while the light is off.
        Assert.True(projector.Enabled);
        Assert.Equal(reach, projector.FarClipPlane);
    }

    [Fact]
    public void the_back_lights_and_their_glass_start_dark()
    {
        DrivingRig.level();
        var truck = DrivingRig.spawn("Man TGX", Vector3.Zero);
        // Gives the glass a glow before the first step, so the zero read afterwards must come from
        // the truck's own start and not from the material's default.
        truck.backLightMaterial!.SetFloat("_Intensity", 0.1f);
        host.Step();

        Assert.All(truck.backLights, l => Assert.Equal(0f, l.Intensity));
        Assert.Equal(0f, truck.backLightMaterial.GetFloat("_Intensity"));
    }

    [Theory]
    [InlineData(4, "Failed")]
    [InlineData(0, "")]
    public void a_trigger_on_layer_4_ends_the_run_with_failed(int layer, string reason)
    {
        DrivingRig.ground();
        DrivingRig.level();
        // With a 1 m high box centred at 0.5, the trigger spans heights 0 to 1 and 10 m each way,
        // so the truck spawns inside it. Layer 0 is the control case: the same contact must not
        // end the run.
        var pool = SceneObject.Create("Pool", new Vector3(0, 0.5f, 0), Quaternion.Identity);
        pool.Layer = layer;
        pool.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(20f, 1f, 20f);
        });
        DrivingRig.spawn("Cargostar 1710", Vector3.Zero);
        host.StepSeconds(2);

        Assert.Equal(reason, GameManager.instance.failureReason);
        Assert.Equal(reason.Length > 0, GameManager.instance.isGameFinished);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void the_levels_cargo_group_goes_on_the_bed(int itemIndex)
    {
        DrivingRig.ground();
        DrivingRig.level(itemIndex: itemIndex);
        var truck = DrivingRig.spawn("Man TGM", Vector3.Zero);
        host.Step();

        for (var i = 0; i < truck.itemsList.Length; i++)
            Assert.Equal(i == itemIndex, truck.itemsList[i].SceneObject.ActiveSelf);
        Assert.Equal(truck.itemsList[itemIndex].ChildCount, truck.itemsCount);
        Assert.Equal(truck.itemsCount, truck.itemsCurrentCount);
        // Keeps the two count checks above from passing on an empty group, where both sides would
        // be 0.
        Assert.True(truck.itemsCount >= 4);
    }

    [Fact]
    public void without_a_cargo_index_no_group_is_loaded()
    {
        DrivingRig.ground();
        DrivingRig.level(itemIndex: -1);
        var truck = DrivingRig.spawn("Man TGM", Vector3.Zero);
        host.Step();

        Assert.All(truck.itemsList, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.Equal(0, truck.itemsCount);
        Assert.Equal(0, truck.itemsCurrentCount);
    }

    /// <summary>A truck resting with exactly <paramref name="items"/> items of its first group on board.</summary>
    private TruckController loaded(string name, int items)
    {
        DrivingRig.ground();
        DrivingRig.level(itemIndex: 0);
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        // Trims from the end before the first step, so the truck begins its run with the reduced
        // group. DestroyImmediate matters: the loop tests ChildCount, which has to drop on each
        // pass. A group that already has fewer items is left as it is.
        var group = truck.itemsList[0];
        while (group.ChildCount > items) SceneObject.DestroyImmediate(group.GetChild(group.ChildCount - 1).SceneObject);
        host.StepSeconds(2);
        return truck;
    }

    /// <summary>Puts an item well off the bed.</summary>
    private void throwOff(SceneObject item)
    {
        // The steps after the move give physics time to notice that the item has left and the
        // truck time to react.
        item.Transform.Position += new Vector3(12f, 0, 0);
        host.Step(4);
    }

    [Fact]
    public void items_leaving_the_bed_report_the_share_still_on_board()
    {
        var truck = loaded("Ford F550", 4);
        var handler = (RecordingHandler)GameManager.gameTypeHandler!;
        // Copied to a list first, because a fallen item loses its parent and would shift the live
        // child list during the throws.
        var items = truck.itemsList[0].Children.Select(t => t.SceneObject).ToList();
        Assert.Equal(4, truck.itemsCount);

        throwOff(items[0]);
        throwOff(items[1]);
        // One report is expected per lost item, as a share of the starting load: 3 of 4 is 75, 2
        // of 4 is 50.
        Assert.Equal([75f, 50f], handler.percents);
        throwOff(items[2]);
        throwOff(items[3]);
        Assert.Equal([75f, 50f, 25f, 0f], handler.percents);
        Assert.Equal(0, truck.itemsCurrentCount);
    }

    [Fact]
    public void a_fallen_item_is_let_go_on_its_own_layer_and_removed_after_20_seconds()
    {
        var truck = loaded("Ford F550", 4);
        var item = truck.itemsList[0].GetChild(0).SceneObject;
        throwOff(item);

        Assert.Null(item.Transform.Parent);
        Assert.Equal(GameLayers.FalledItem, Layers.LayerToName(item.Layer));
        // throwOff has already used four steps of 0.02 s, so the two checks fall at about 19.88 s
        // and 20.18 s, on either side of the limit.
        host.StepSeconds(19.8);
        Assert.True(item.IsAlive);
        host.StepSeconds(0.3);
        Assert.False(item.IsAlive);
    }

    [Fact]
    public void losing_all_the_cargo_of_a_contract_loses_the_run()
    {
        var truck = loaded("Ford F550", 4);
        // Swapped in after loaded, which leaves a RecordingHandler in this static; that one would
        // only note the percentages.
        GameManager.gameTypeHandler = new ContractType();
        foreach (var item in truck.itemsList[0].Children.Select(t => t.SceneObject).ToList()) throwOff(item);

        Assert.True(GameManager.instance.isGameFinished);
        Assert.Equal("You've lost all items!", GameManager.instance.failureReason);
    }

    [Fact]
    public void other_colliders_leaving_the_truck_are_not_cargo()
    {
        var truck = loaded("Ford F550", 4);
        var handler = (RecordingHandler)GameManager.gameTypeHandler!;
        // The probe sits within the truck for two steps so that its entry registers, then jumps 30
        // m up to force an exit that must not lower the count.
        var probe = SceneObject.Create("Probe", truck.Transform.Position + new Vector3(0, 1.5f, 2.5f), Quaternion.Identity);
        probe.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        host.Step(2);
        probe.Transform.Position += new Vector3(0, 30f, 0);
        host.Step(4);

        Assert.Empty(handler.percents);
        Assert.Equal(4, truck.itemsCurrentCount);
    }

    public static TheoryData<string, int> contracts => new()
    {
        { "Ford F550", 2 },
        { "Mack Superliner", 1 },
        { "AM General M939", 3 },
        { "Mack DM600", 2 },
        { "Man TGM", 4 },
        { "Komatsu HA250", 3 },
        { "Caterpiller 777", 1 },
    };

    [Theory]
    [MemberData(nameof(contracts))]
    public void the_cargo_stays_on_board_through_full_throttle_and_a_full_stop(string name, int itemIndex)
    {
        DrivingRig.ground();
        DrivingRig.level(itemIndex: itemIndex, truck: name);
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        var driver = truck.SceneObject.AddComponent<TestDriver>();
        host.StepSeconds(3);
        // Checks the load at rest first, so cargo lost while settling is not blamed on the
        // driving.
        Assert.Equal(truck.itemsCount, truck.itemsCurrentCount);

        driver.input = _ => (0f, 1f, 0f);
        host.StepSeconds(8);
        driver.input = _ => (0f, 0f, 1f);
        // Braking lasts until the truck has nearly stopped; the two seconds after it let cargo
        // that is still sliding fall before the final count.
        host.RunUntil(() => truck.CurrentSpeed < 0.2f, 2000);
        host.StepSeconds(2);

        Assert.Equal(truck.itemsCount, truck.itemsCurrentCount);
    }
}
