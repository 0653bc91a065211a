using Xunit.Abstractions;
using TruckWorks.Game.Content.Trucks;

namespace TruckWorks.Game.Tests.driving;

/// <summary>
/// Step-steer and coasting of real trucks through the key hub, on headless fixed frames: the wheel
/// answers at every speed, a full press turns hard but safely, and off the gas a truck slows.
/// </summary>
public class HandlingTests(ITestOutputHelper output) : GameTestBase
{
    [Theory]
    [InlineData("Ford F550", 60f)]
    [InlineData("Ford F550", 100f)]
    [InlineData("Scania R730", 60f)]   // semi-trailer with cargo, extra rear axle
    [InlineData("Scania R730", 100f)]
    [InlineData("Man TGA Mixer", 87f)] // tall, two steered axles
    [InlineData("Belarus 922", 39f)]   // farm trailer, near its top speed
    public void a_held_steering_key_turns_within_half_a_second_and_lets_go_as_fast_within_the_grip(string truck, float kmh)
    {
        var r = HandlingRun.StepSteer(truck, kmh);
        output.WriteLine($"{truck} {kmh} km/h: rise {r.Rise:F2} s, settle {r.Settle:F2} s, lateral {r.Lateral:F2} g, steady yaw {r.SteadyYawDegrees:F1} deg/s, rolled {r.Rolled}");

        Assert.True(r.SteadyYawDegrees > 1f, "the truck never turned");
        Assert.InRange(r.Rise, 0f, 0.5f);
        Assert.InRange(r.Settle, 0f, 0.5f);
        Assert.InRange(r.Lateral, kmh >= 60f ? 0.3f : 0f, 0.75f);
        Assert.False(r.Rolled);
    }

    [Theory]
    [InlineData("Ford F550")]
    [InlineData("Mack DM600")]
    [InlineData("Iveco Stralis")]
    [InlineData("Caterpiller 777")]
    public void off_the_gas_a_tap_from_rest_stops_within_five_seconds_and_a_truck_slows_from_50_kmh(string truck)
    {
        var r = HandlingRun.Coast(truck);
        output.WriteLine($"{truck}: {r.TapSpeedAt2s:F1} km/h 2 s after the tap, standing at {r.TapStop:F1} s; from {r.FromKmh:F0} km/h {r.Deceleration:F2} m/s²");

        Assert.InRange(r.TapStop, 0.5f, 5f);
        Assert.True(r.FromKmh > 0.95f * HandlingRun.coastFrom(TruckTable.byName(truck)!), $"{truck} only reached {r.FromKmh:F0} km/h");
        Assert.InRange(r.Deceleration, 0.5f, 1f);
    }
}
