using System.Numerics;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>How far a streamed truck may move by the server's clock: honest bunched states pass, a fast stream does not.</summary>
public sealed class TruckMotionTests
{
    private static readonly float MaxSpeed = TruckLimits.MaxSpeed("Trucks/Ford F550")!.Value;

    private static RoomView driving(out Vector3 at)
    {
        at = new Vector3(0, 1, 0);
        var view = new RoomView(1, [], at, 0, MaxSpeed);
        Assert.Null(TruckMotion.Accept(view, new TruckState.Motion(at, new Vector3(0, 0, 20), 0), 10.0));
        return view;
    }

    [Fact]
    public void States_at_driving_speed_that_arrive_together_just_after_the_anchor_moved_are_taken()
    {
        var view = driving(out var at);
        // A second on at 20 m/s: the anchor moves on to this state.
        at += new Vector3(0, 0, 20);
        Assert.Null(TruckMotion.Accept(view, new TruckState.Motion(at, new Vector3(0, 0, 20), 0), 11.0));
        // Two more states, sent 0.1 s apart, reach the server in the same instant.
        for (var i = 1; i <= 2; i++)
        {
            var why = TruckMotion.Accept(view, new TruckState.Motion(at + new Vector3(0, 0, 2f * i), new Vector3(0, 0, 20), 0), 11.0);
            Assert.True(why == null, why);
        }
    }

    [Fact]
    public void A_stream_of_small_steps_faster_than_the_truck_is_stopped_within_its_second()
    {
        var view = driving(out var at);
        // Steps small enough each, at one and a half times what the truck may reach.
        var step = 1.5f * MaxSpeed * 0.05f;
        string? why = null;
        var t = 10.0;
        for (var i = 0; i < 20 && why == null; i++)
        {
            t += 0.05;
            why = TruckMotion.Accept(view, new TruckState.Motion(at + new Vector3(0, 0, step * (i + 1)), new Vector3(0, 0, 20), 0), t);
        }
        Assert.NotNull(why);
        Assert.True(t < 11.0, $"refused only at {t:F2} s");
    }
}
