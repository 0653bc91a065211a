/*
 * Feeds TruckMotion.Accept one state after another for a single RoomView, with hand-picked times,
 * and checks when a jump to another start place is followed. Accept returns null for a state it
 * takes and a reason for one it refuses. The view carries the last accepted position and the
 * restart history from call to call, so the order of the calls and their times matter.
 */
using System.Numerics;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>
/// A truck caught for long starts again at a free start place and says so with a reset: the
/// server follows it there whatever the distance, and nowhere else.
/// </summary>
public sealed class TruckRestartTests
{
    /// <summary>
    /// Half a unit below the full start height, so an accepted restart need not match that height
    /// exactly.
    /// </summary>
    private static readonly Vector3 Lift = new(0, ArenaStarts.Lift - 0.5f, 0);

    /// <summary>
    /// The refused rows each break one condition of the accepted first row: no reset counted,
    /// another truck 4 units from the place, no start place near, or a height of 30 above one.
    /// </summary>
    public static TheoryData<string, Vector3, int, Vector3[], bool> Restarts => new()
    {
        { "a reset onto a free start place across the arena", ArenaStarts.Places[5] + Lift, 1, [ArenaStarts.Places[1]], true },
        { "the same jump without a reset", ArenaStarts.Places[5] + Lift, 0, [ArenaStarts.Places[1]], false },
        { "a reset onto a start place another truck stands on", ArenaStarts.Places[5] + Lift, 1, [ArenaStarts.Places[5] + new Vector3(4, 0, 0)], false },
        { "a reset far off every start place", new Vector3(0, 1, 0), 1, [ArenaStarts.Places[1]], false },
        { "a reset high over a start place", ArenaStarts.Places[5] + new Vector3(0, 30, 0), 1, [ArenaStarts.Places[1]], false },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restart_is_followed_onto_a_free_start_place_only(string what, Vector3 to, int resets, Vector3[] others, bool accepted)
    {
        // A Ford that has driven near the first place, its last state a second ago.
        var maxSpeed = TruckLimits.MaxSpeed("Trucks/Ford F550")!.Value;
        var view = new RoomView(1, [], ArenaStarts.Places[0] + Lift, 0, maxSpeed);
        // This ordinary state, one unit from the start, must be taken first: it is the position a
        // refused jump has to leave in place. The jump follows at 10.05, only 0.05 s later, so
        // driving cannot explain it.
        Assert.Null(TruckMotion.Accept(view, new TruckState.Motion(ArenaStarts.Places[0] + Lift + new Vector3(1, 0, 0), Vector3.Zero, 0), 10, ArenaStarts.Places, others));

        var why = TruckMotion.Accept(view, new TruckState.Motion(to, Vector3.Zero, resets), 10.05, ArenaStarts.Places, others);
        Assert.True(accepted == (why == null), $"{what}: {why ?? "accepted"}");
        // A refusal must leave the view where the last accepted state put it, not halfway or at
        // the refused spot.
        Assert.Equal(accepted ? to : ArenaStarts.Places[0] + Lift + new Vector3(1, 0, 0), view.Position);
    }

    [Fact]
    public void A_second_restart_right_after_the_first_is_refused()
    {
        var maxSpeed = TruckLimits.MaxSpeed("Trucks/Ford F550")!.Value;
        var view = new RoomView(1, [], ArenaStarts.Places[0] + Lift, 0, maxSpeed);
        Assert.Null(TruckMotion.Accept(view, new TruckState.Motion(ArenaStarts.Places[5] + Lift, Vector3.Zero, 1), 10, ArenaStarts.Places, []));
        // Places[2] is free, since no other trucks are passed, and the reset count rises from 1 to
        // 2. What stands against this restart is that only half a second has passed since the one
        // at 10.
        Assert.NotNull(TruckMotion.Accept(view, new TruckState.Motion(ArenaStarts.Places[2] + Lift, Vector3.Zero, 2), 10.5, ArenaStarts.Places, []));
        Assert.Equal(ArenaStarts.Places[5] + Lift, view.Position);
    }
}
