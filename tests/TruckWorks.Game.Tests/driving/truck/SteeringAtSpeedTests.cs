using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using Xunit.Abstractions;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving;

namespace TruckWorks.Game.Tests.driving;

/// <summary>A short tap of a steering key at road speed, on the level's own road, turns the truck a little.</summary>
public class SteeringAtSpeedTests(ITestOutputHelper output) : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    private static float heading(TruckController truck)
    {
        var f = truck.Transform.Forward;
        return MathF.Atan2(f.X, -f.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData("Man TGX", 0)]
    [InlineData("Scania R730", 0)]
    public void a_fifth_of_a_second_tap_at_fifty_mph_turns_a_few_degrees_and_the_yaw_settles(string name, int levelId)
    {
        GameBoot.RegisterContent();
        var keys = new ScriptedInput();
        InputState.Source = keys;
        SceneManager.LoadScene(GameDriver.SelectLevel(name, levelId)!.scene);
        host.Step();
        var truck = SceneObject.FindObjectOfType<GameScript>()!.currentVehicleController!;
        host.StepSeconds(2);
        keys.Hold(Key.UpArrow);
        Assert.True(host.RunUntil(() => truck.CurrentSpeed > 48f, 2000), $"{name} never reached 48 mph");

        var before = heading(truck);
        keys.Hold(Key.LeftArrow);
        host.StepSeconds(0.2);
        keys.Release(Key.LeftArrow);
        // Read a second later, still on the straight: the gas stays held, and further on the
        // Scania's road leaves the line it is on.
        host.StepSeconds(1);
        // Across the south heading the angle jumps from +180 to -180.
        var turned = MathF.Abs(MathF.IEEERemainder(heading(truck) - before, 360f));
        var yawRate = MathF.Abs(truck.GetComponent<Rigidbody>()!.AngularVelocity.Y) * 180f / MathF.PI;
        output.WriteLine($"{name}: turned {turned:F1} deg, yaw rate 1 s after release {yawRate:F2} deg/s");

        Assert.InRange(turned, 0.5f, 4.5f);
        Assert.True(yawRate < 1f, $"{name} still turning at {yawRate:F2} deg/s");
    }
}
