using System.Numerics;
using TruckWorks.Game.Driving.AutoDrive;

namespace TruckWorks.Game.Tests.driving.autopilot;

/// <summary>The human style's hands and eyes: decision rate, hold time, full presses, late sight.</summary>
public class AutopilotHandsTests
{
    private const float Frame = 1f / 50f;

    /// <summary>Wishes that change every frame, in patterns that press for a frame, flip sides and ask for shares of the lock.</summary>
    public static TheoryData<string> Patterns => new() { "flicker", "flip", "share", "random", "held" };

    private static (bool Gas, bool Reverse, bool Brake, float Steer) wish(string pattern, int frame, Random random) => pattern switch
    {
        "flicker" => (frame % 2 == 0, frame % 3 == 0, frame % 5 == 0, frame % 2 == 0 ? 1f : 0f),
        "flip" => (true, false, false, frame % 4 < 2 ? -1f : 1f),
        "share" => (frame % 7 < 3, false, frame % 7 >= 5, 0.3f),
        "random" => (random.Next(2) == 0, random.Next(4) == 0, random.Next(3) == 0, (float)(random.NextDouble() * 2 - 1)),
        _ => (true, false, false, -1f),
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void keys_change_at_most_four_times_a_second_and_stay_down_a_quarter_second(string pattern)
    {
        var hands = new AutopilotHands();
        var random = new Random(7);
        var frames = 50 * 20;
        var held = new List<HeldKeys>();
        for (var i = 0; i < frames; i++)
        {
            var (gas, reverse, brake, steer) = wish(pattern, i, random);
            held.Add(hands.Offer(i * Frame, gas, reverse, brake, steer));
        }

        // Decisions: at most four a second, so at most 81 in 20 s.
        Assert.InRange(hands.Decisions, 1, 4 * 20 + 1);
        // The keys change only at least a quarter second after the last change.
        var lastChange = float.NegativeInfinity;
        for (var i = 1; i < frames; i++)
        {
            if (held[i] == held[i - 1]) continue;
            Assert.True(i * Frame - lastChange >= AutopilotHands.DecisionInterval - 1e-3f, $"{pattern}: keys changed at {i * Frame:F2} s, {i * Frame - lastChange:F2} s after the last change");
            lastChange = i * Frame;
        }
        // Every press of every key lasts at least a quarter second; never both steering keys.
        Func<HeldKeys, bool>[] keys = [k => k.Gas, k => k.Reverse, k => k.Brake, k => k.Left, k => k.Right];
        foreach (var key in keys)
        {
            var downAt = -1;
            for (var i = 0; i < frames; i++)
            {
                var down = key(held[i]);
                if (down && downAt < 0) downAt = i;
                if (!down && downAt >= 0)
                {
                    Assert.True((i - downAt) * Frame >= AutopilotHands.MinHold - 1e-3f, $"{pattern}: a press of {(i - downAt) * Frame:F2} s");
                    downAt = -1;
                }
            }
        }
        Assert.DoesNotContain(held, k => k.Left && k.Right);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(-0.7f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void a_share_of_the_lock_is_given_by_full_presses_that_average_to_it(float steer)
    {
        var hands = new AutopilotHands();
        var sum = 0f;
        var frames = 50 * 30;
        for (var i = 0; i < frames; i++)
        {
            var keys = hands.Offer(i * Frame, false, false, false, steer);
            Assert.True(keys.Steer is -1f or 0f or 1f);
            sum += keys.Steer;
        }
        Assert.InRange(sum / frames, steer - 0.05f, steer + 0.05f);
    }

    [Fact]
    public void a_decision_takes_up_the_wish_of_its_moment_and_keeps_it_till_the_next()
    {
        var hands = new AutopilotHands();
        Assert.True(hands.Offer(0f, true, false, false, 0f).Gas);
        // A brake asked for between decisions waits for the next one, and the gas stays down meanwhile.
        var between = hands.Offer(0.1f, false, false, true, 0f);
        Assert.True(between.Gas && !between.Brake);
        var next = hands.Offer(0.26f, false, false, true, 0f);
        Assert.True(!next.Gas && next.Brake);
        // Let go when the run stops: the next wish is taken up at once.
        hands.Release();
        Assert.Equal(default, hands.Held);
        Assert.True(hands.Offer(0.3f, false, true, false, 0f).Reverse);
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(12, 0)]
    [InlineData(13, 0)]
    [InlineData(14, 1)]
    [InlineData(50, 37)]
    [InlineData(165, 152)]
    public void the_sight_is_the_newest_look_a_quarter_second_old(int frame, int seenFrame)
    {
        // At 50 frames a second the quarter second falls between frames: the look 13 frames old is the one.
        var sight = new DelayedSight(AutopilotHands.SightDelay);
        var seen = default(TruckSight);
        for (var i = 0; i <= frame; i++)
            seen = sight.See(i * Frame, new TruckSight(new Vector3(i, 0f, 0f), -Vector3.UnitZ, Vector3.UnitY, 0f, 0f, null));
        Assert.Equal(seenFrame, seen.Position.X);
    }

    [Fact]
    public void the_sight_starts_anew_when_the_clock_goes_back()
    {
        var sight = new DelayedSight(AutopilotHands.SightDelay);
        TruckSight at(float x) => new(new Vector3(x, 0f, 0f), -Vector3.UnitZ, Vector3.UnitY, 0f, 0f, null);
        for (var t = 0f; t < 5f; t += Frame) sight.See(t, at(t));
        Assert.Equal(99f, sight.See(0f, at(99f)).Position.X);
    }

    [Fact]
    public void a_late_look_is_carried_on_along_the_velocity_and_the_turn()
    {
        // Going 10 m/s along −Z, turning left (anticlockwise from above) at 1 rad/s.
        var look = new TruckSight(new Vector3(5f, 1f, 0f), -Vector3.UnitZ, Vector3.UnitY, 10f, 1f, null, new Vector3(0f, -2f, -10f), 1f);
        var ahead = look.Ahead(0.25f);
        Assert.Equal(new Vector3(5f, 1f, -2.5f), ahead.Position);
        Assert.True(ahead.Forward.X < -0.2f, $"turned left: {ahead.Forward}");
        Assert.Equal(MathF.Sin(0.25f), -ahead.Forward.X, 4);
        Assert.Equal(10f, ahead.Speed);
    }
}
