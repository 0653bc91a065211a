using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Game.Tests.driving;

public class SmoothFollowTests : GameTestBase
{
    private readonly HeadlessHost _host = new(0.02);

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
        var behind = truck.Transform.Position - truck.Transform.Forward * 8f;
        var expected = behind with { Y = 3f + 1.6f };
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 0.05f, $"camera at {cam.Transform.Position}, expected {expected}");
        // Look-at point settles 1.5 above the target on level ground.
        Assert.Equal(1.5f, cam.targetAltitudeFixer.Y, 2);
        var toLook = Vector3.Normalize(truck.Transform.Position + new Vector3(0, 1.5f, 0) - cam.Transform.Position);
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

    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Angles_interpolate_the_short_way(float a, float b, float t, float expected)
    {
        var v = SmoothFollow.LerpAngle(a, b, t);
        Assert.Equal(expected, ((v % 360f) + 360f) % 360f, 3);
    }
}
