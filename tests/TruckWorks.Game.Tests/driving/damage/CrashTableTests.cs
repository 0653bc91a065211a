using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Damage;

namespace TruckWorks.Game.Tests.driving;

/// <summary>Every truck of the table driven into a wall: hard enough it is wrecked, gently it is not.</summary>
public class CrashTableTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    public static TheoryData<string, float, int> Crashes()
    {
        var data = new TheoryData<string, float, int>();
        foreach (var row in TruckTable.rows)
        {
            // Flat out into the wall, and a careful driver's knock at a third of the top speed.
            data.Add(row.Name, 0.9f, 1);
            data.Add(row.Name, 0.3f, 0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Crashes))]
    public void a_head_on_hit_wrecks_the_truck_only_at_speed(string name, float shareOfTopSpeed, int wrecked)
    {
        TruckTemplates.Register();
        DrivingRig.level(truck: name);
        DrivingRig.ground();
        var wall = SceneObject.Create("Wall", new Vector3(0, 2, -30), Quaternion.Identity);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(30, 4, 2));
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        host.StepSeconds(1.5);
        Assert.Equal(0, Registry.getInt("FullyDamaged"));

        var row = TruckTable.rows.First(r => r.Name == name);
        var speed = shareOfTopSpeed * TruckTuning.topSpeed(row);
        var impacts = truck.GetComponent<VehicleImpacts>()!;
        var damage = truck.GetComponent<VehicleDamage>()!;
        Assert.NotEmpty(damage.colliders);
        var hullAtRest = damage.colliders[0].SharedMesh!.Vertices.ToArray();
        var partsAtRest = damage.nodes.Select(n => n.LocalPosition).ToArray();
        truck.SceneObject.AddComponent<VelocityHold>(h => h.metresPerSecond = speed);
        for (var t = 0f; t < 20f && impacts.impactCount == 0; t += 0.02f) host.Step();
        host.StepSeconds(0.3);

        Assert.True(impacts.impactCount > 0, "never reached the wall");
        Assert.True(truck.GetComponent<VehicleDamage>()!.meshDamage > 0f, "the hit left no dent");
        Assert.Equal(wrecked, Registry.getInt("FullyDamaged"));
        if (wrecked == 1)
        {
            // The front's collision mesh is pushed in, and the parts hanging on the front are knocked about.
            var hull = damage.colliders[0].SharedMesh!.Vertices;
            Assert.Contains(Enumerable.Range(0, hull.Length), i => Vector3.Distance(hull[i], hullAtRest[i]) > 0.05f);
            Assert.Contains(Enumerable.Range(0, partsAtRest.Length), i => Vector3.Distance(damage.nodes[i].LocalPosition, partsAtRest[i]) > 0.05f);
        }
    }
}
