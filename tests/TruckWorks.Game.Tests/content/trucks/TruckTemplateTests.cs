/*
 * Checks what other code counts on in a truck template: its tags, layers, wheels, gears, lamps,
 * cargo groups and mesh count. The constructor registers the game content, and each case then
 * instantiates one truck by name and inspects the resulting object tree without advancing time.
 * Case names come from TruckTable, so a new row gets its own cases with no change here. The
 * expected figures are read from the row's spec where it has them, which ties the table and the
 * built object together. A trailer, where there is one, is found by name under the truck and
 * judged apart from it.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Damage;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Tests.driving;

/// <summary>What the rest of the game relies on in every truck template.</summary>
public class TruckTemplateTests : GameTestBase
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time content
    /// is registered.
    /// </summary>
    private readonly HeadlessHost host = new(0.02);

    public TruckTemplateTests()
    {
        GameBoot.RegisterContent();
    }

    /// <summary>
    /// Read from the static table before a test instance exists, so it must not depend on anything
    /// the constructor registers.
    /// </summary>
    public static TheoryData<string> trucks => new(TruckTable.rows.Select(r => r.Name));

    [Fact]
    public void the_table_has_one_row_per_catalogue_truck_in_catalogue_order_and_each_is_a_resource()
    {
        // Compares the two as sequences, so a missing, extra or swapped row fails here.
        Assert.Equal(Vehicles.instance.getVehicleNames(), TruckTable.rows.Select(r => r.Name));
        foreach (var name in Vehicles.instance.getVehicleNames())
            Assert.True(Resources.Exists("Trucks/" + name), name);
    }

    [Theory]
    [MemberData(nameof(trucks))]
    public void a_template_is_a_player_truck_with_its_parts(string name)
    {
        var spec = TruckTable.byName(name)!;
        var root = Resources.Instantiate("Trucks/" + name, Vector3.Zero, Quaternion.Identity);
        var truck = root.GetComponent<TruckController>()!;
        var player = Layers.NameToLayer("Player");

        Assert.Equal(Tags.Player, root.Tag);
        Assert.Equal(player, root.Layer);
        Assert.InRange(root.GetComponent<Rigidbody>()!.Mass, 2000f, 40000f);
        Assert.True(truck.canControl);

        // The arena's ramming rule looks for a collider named "Front"; checkpoints look at the tag,
        // water at the layer. The trailer is on the layer but not tagged: it passes no checkpoint.
        Assert.NotNull(root.Transform.Find("Front")?.SceneObject.GetComponent<Collider>());
        var trailer = root.Transform.Find(TrailerTemplates.TrailerName);
        // Inactive objects are included because the cargo groups start switched off.
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            // Triggers and cargo items are exempt from the layer and tag rule; the items carry a
            // tag of their own, checked further down.
            if (c.IsTrigger || c.SceneObject.Tag == Tags.Item) continue;
            Assert.Equal(player, c.SceneObject.Layer);
            var inTrailer = trailer != null && c.Transform.IsChildOf(trailer);
            Assert.Equal(inTrailer ? Tags.Untagged : Tags.Player, c.SceneObject.Tag);
        }

        Assert.True(truck.Wheel_Colliders.Length >= 4 && truck.Wheel_Colliders.Length % 2 == 0);
        // Two wheels to a steered axle: a spec with two steered axles must give a count of 4.
        Assert.Equal(2 * spec.SteeredAxles, truck.forwardWheelCount);
        Assert.Equal(truck.Wheel_Colliders.Length, truck.Wheel_Transforms.Length);
        // The tag axle's wheels are held in their own fields, outside the wheel arrays. With such
        // an axle in the spec both the collider and the transform must be set.
        Assert.Equal(spec.TagAxle != null, truck.extra_Rear_Left_WC != null && truck.extra_Rear_Left_T != null);
        Assert.Equal(spec.Gears, truck.numberOfGears);
        Assert.Equal(spec.Gears, truck.gearRatio.Length);
        Assert.Equal(spec.MaxSpeed, truck.MaxSpeed);

        Assert.NotNull(truck.frontLight);
        Assert.False(truck.frontLight!.ActiveSelf);
        Assert.NotNull(truck.frontLight.GetComponent<SpotProjector>());
        Assert.NotEmpty(truck.frontLight.GetComponentsInChildren<Light>(includeInactive: true));
        Assert.NotEmpty(truck.backLights);
        Assert.True(truck.backLightMaterial!.HasProperty("_Intensity"));
        Assert.NotNull(truck.smoke);
        Assert.NotNull(truck.roadParticle);
        Assert.NotNull(truck.trailerRoadParticle);
        Assert.NotNull(truck.centerOfMass);
        Assert.NotNull(truck.SteeringWheelTransform);
        Assert.NotNull(truck.reverseAlram);
        Assert.True(truck.cameraDistance > 0 && truck.cameraHeight > 0);
        Assert.NotNull(root.GetComponent<TruckAudio>());
        Assert.True(root.GetComponent<CameraSwitch>()!.cameras.Length >= 2);

        // Cargo rides on the truck's own bed unless it tows: then the trailer carries it.
        Assert.Equal(spec.Trailer != TrailerKind.None, trailer != null);
        // The truck's own list is used when there is no trailer. An empty list is allowed and
        // skips the cargo checks, but a truck with cargo must have exactly five groups.
        var groups = trailer?.SceneObject.GetComponent<TrailerController>()!.itemsList ?? truck.itemsList;
        if (groups.Length > 0)
        {
            Assert.Equal(5, groups.Length);
            foreach (var g in groups)
            {
                Assert.False(g.SceneObject.ActiveSelf);
                Assert.InRange(g.ChildCount, 4, CargoSets.MaxItems);
                foreach (var item in g.Children)
                {
                    Assert.Equal(Tags.Item, item.SceneObject.Tag);
                    Assert.NotNull(item.SceneObject.GetComponent<Rigidbody>());
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(trucks))]
    public void a_truck_draws_with_a_few_meshes_and_one_per_wheel(string name)
    {
        var root = Resources.Instantiate("Trucks/" + name, Vector3.Zero, Quaternion.Identity);
        var truck = root.GetComponent<TruckController>()!;
        var trailer = root.Transform.Find(TrailerTemplates.TrailerName);
        // The tag axle's pair is not in Wheel_Transforms, so it is added by hand: six listed
        // wheels and a tag axle make eight.
        var wheels = truck.Wheel_Transforms.Length + (truck.extra_Rear_Left_T != null ? 2 : 0);
        var own = root.GetComponentsInChildren<MeshRenderer>().Count(r => trailer == null || !r.Transform.IsChildOf(trailer));

        // Body, glass, tail lamps and the cockpit wheel, and each part a hit can knock loose.
        var loose = root.GetComponent<VehicleDamage>()!.nodes;
        // With three loose parts, for example, a truck must have seven renderers besides its
        // wheels. A part added as a separate mesh breaks this count, unless it is also one of the
        // damage nodes.
        Assert.Equal(4 + loose.Length, own - wheels);
        if (trailer != null)
        {
            // The trailer's wheels are taken off first, which leaves one to three meshes for the
            // rest of it.
            var trailerWheels = trailer.SceneObject.GetComponent<TrailerController>()!.wheelTransforms.Length;
            Assert.InRange(trailer.SceneObject.GetComponentsInChildren<MeshRenderer>().Count - trailerWheels, 1, 3);
        }
    }
}
