/*
 * Checks where SmoothFollow brings the camera to rest behind its target, and what makes it come
 * closer. The simple cases use Rig, a bare object as target, and compare with a position worked
 * out by hand. The others spawn a real truck through DrivingRig and let the host run for some
 * seconds before looking at the camera, once with an obstacle in its way and once with only the
 * truck itself. LerpAngle is checked on its own.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Tests.driving;

public class SmoothFollowTests : GameTestBase
{
    private readonly HeadlessHost _host = new(0.02);

    /// <summary>
    /// The truck has no body or collider, so it stays at the origin and the camera has a fixed
    /// point to settle on. The target is set only after the component is added, so the follower
    /// must cope with starting without one.
    /// </summary>
    private static (SmoothFollow cam, SceneObject truck) Rig(float yaw)
    {
        var truck = new SceneObject("truck");
        truck.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var cam = new SceneObject("cam").AddComponent<SmoothFollow>(f =>
        {
            f.distance = 8f;
            f.height = 3f;
        });
        cam.target = truck.Transform;
        return (cam, truck);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void Settles_behind_and_above_the_target_looking_at_it(float yaw)
    {
        var (cam, truck) = Rig(yaw);
        _host.StepSeconds(10);
        // At yaw 0 forward is -Z, so the camera should rest at (0, 4.6, 8): 8 behind, and the set
        // height of 3 plus 1.6 above the target.
        var behind = truck.Transform.Position - truck.Transform.Forward * 8f;
        var expected = behind with { Y = 3f + 1.6f };
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 0.05f, $"camera at {cam.Transform.Position}, expected {expected}");
        // Look-at point settles 1.5 above the target on level ground.
        Assert.Equal(1.5f, cam.targetAltitudeFixer.Y, 2);
        var toLook = Vector3.Normalize(truck.Transform.Position + new Vector3(0, 1.5f, 0) - cam.Transform.Position);
        // A dot product of 0.999 allows about 2.6 degrees between the view and the look-at point.
        Assert.True(Vector3.Dot(toLook, cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Without_a_target_the_camera_stands_still()
    {
        var (cam, _) = Rig(0);
        cam.target = null;
        cam.Transform.Position = new Vector3(1, 2, 3);
        _host.Step(50);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees through zero, so halfway is 0, where a plain
    /// average would give 180. In the last row t = 2 is held to 1, which gives 90 and not 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Angles_interpolate_the_short_way(float a, float b, float t, float expected)
    {
        var v = SmoothFollow.LerpAngle(a, b, t);
        // The answer may come back as 360 or as a negative angle, so it is brought into the range
        // 0 to 360 before comparing.
        Assert.Equal(expected, ((v % 360f) + 360f) % 360f, 3);
    }

    public static TheoryData<string> blockers => new() { "wall", "tree crown" };

    /// <summary>
    /// The two blockers reach the camera by different routes: the wall is a physics collider, while
    /// the crown is an entry in CameraBlockers with no collider. Both stand between the truck and
    /// the 12 m the camera would otherwise keep.
    /// </summary>
    [Theory]
    [MemberData(nameof(blockers))]
    public void Something_between_the_camera_and_a_real_truck_brings_the_camera_in_front_of_it(string what)
    {
        GameLayers.Register();
        TruckTemplates.Register();
        DrivingRig.level(truck: "Man TGX");
        DrivingRig.ground();
        var truck = DrivingRig.spawn("Man TGX", Vector3.Zero);
        var cam = new SceneObject("cam").AddComponent<SmoothFollow>(f =>
        {
            f.distance = 12f;
            f.height = 4f;
        });
        cam.target = truck.Transform;
        // Forward is -Z, so the camera trails at +Z; the blocker stands 8 m behind the truck's root.
        CameraBlockers? crowns = null;
        if (what == "wall")
            SceneObject.Create("Wall", new Vector3(0, 4, 8), Quaternion.Identity).AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 8, 1));
        else
            crowns = new SceneObject("World").AddComponent<CameraBlockers>(b => b.Add(new Vector3(0, 4, 8), 2.5f));
        _host.StepSeconds(4);

        var look = truck.Transform.Position + cam.targetAltitudeFixer;
        var seen = cam.Transform.Position;
        // The wall is 1 m thick around z = 8, so its near face is at 7.5. The crown is tested from
        // both ends of the line of sight, to cover a camera inside it as well as one behind it.
        if (crowns == null) Assert.True(seen.Z < 7.5f, $"camera at {seen}, behind the wall");
        else Assert.True(crowns.FirstHit(seen, look) == null && crowns.FirstHit(look, seen) == null, $"camera at {seen}, in or behind the crown");
        // Not pulled in for nothing: it still trails well behind the truck.
        Assert.True(seen.Z > 3f, $"camera at {seen}");
        // However near the blocker, the camera must keep at least ClosestView from the look-at
        // point; 0.01 allows for rounding.
        Assert.True(Vector3.Distance(seen, look) >= SmoothFollow.ClosestView - 0.01f);
    }

    [Theory]
    [InlineData("Ford F550")]
    [InlineData("Scania R730")]
    public void The_arena_players_own_truck_on_the_truck_layer_does_not_pull_the_camera_into_its_cab(string name)
    {
        GameLayers.Register();
        TruckTemplates.Register();
        DrivingRig.level(truck: name);
        DrivingRig.ground();
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        ArenaTrucks.MakeOwn(truck.SceneObject);
        var cam = new SceneObject("cam").AddComponent<SmoothFollow>(f =>
        {
            f.distance = 12f;
            f.height = 4f;
        });
        cam.target = truck.Transform;
        _host.StepSeconds(4);

        // Forward is -Z: the camera trails at +Z, as far as it would behind a truck on the player's layer.
        var seen = cam.Transform.Position;
        // Nothing but the truck could shorten the 12 m here, so a camera nearer than 11 m would
        // mean that the truck's own colliders had counted as a blocker.
        Assert.True(seen.Z > 11f, $"camera at {seen}");
    }
}
