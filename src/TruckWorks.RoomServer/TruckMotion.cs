using System.Numerics;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// Whether a truck's reported motion is one it could drive: no faster than its catalogue top
/// speed allows (with a margin), and no further than that speed carries it, both since its last
/// accepted state (with room for packets that arrive bunched) and since an anchor that moves on
/// once a second, so that a stream of small forged steps still adds up against the clock. An
/// announced reset may move the truck a little more, once every few seconds, or put it at a free
/// start place (a truck caught for long starts again there). A refused state
/// changes nothing, so a truck that did jump is followed again once the time allows the move.
/// </summary>
internal static class TruckMotion
{
    private const double AnchorPeriod = 1.0;

    /// <summary>Seconds of driving allowed on top of the time between two states: they may arrive bunched.</summary>
    private const double Bunching = 0.25;

    /// <summary>Checks a state against the truck's record and takes it in when it passes; else says why not.</summary>
    /// <param name="starts">The start places, where a reset may put the truck whatever the distance; null for none.</param>
    /// <param name="trucks">The room's other trucks, where they last were: a start place next to one is not free.</param>
    public static string? Accept(RoomView view, TruckState.Motion m, double now, IReadOnlyList<Vector3>? starts = null, IReadOnlyList<Vector3>? trucks = null)
    {
        var speed = m.Velocity.Length();
        if (speed > view.MaxSpeed) return $"a velocity of {speed:F1} m/s (at most {view.MaxSpeed:F1})";
        var reset = m.Resets != view.Resets && now - view.ResetAt >= TruckLimits.ResetInterval;
        if (reset && starts is { Count: > 0 } && TruckStart.Refused(starts, m.Position, trucks ?? []) == null)
        {
            // Started again at a free start place: followed on from there.
            view.Position = view.Anchor = m.Position;
            view.At = view.AnchorAt = view.ResetAt = now;
            view.Reported = true;
            view.Resets = m.Resets;
            return null;
        }
        var extra = TruckLimits.PositionAllowance + (reset ? TruckLimits.ResetReach : 0);
        var sinceLast = Math.Max(0, now - view.At);
        var step = Vector3.Distance(m.Position, view.Position);
        var stepReach = view.MaxSpeed * (sinceLast + Bunching) + extra;
        if (step > stepReach) return $"a jump of {step:F1} m in {sinceLast:F2} s (at most {stepReach:F1})";
        var sinceAnchor = Math.Max(0, now - view.AnchorAt);
        var moved = Vector3.Distance(m.Position, view.Anchor);
        // States that arrive bunched just after the anchor moved were sent over more time than the
        // server saw pass; the window grows no faster than the clock once that time has gone.
        var reach = view.MaxSpeed * Math.Max(sinceAnchor, Bunching) + extra;
        if (moved > reach) return $"a move of {moved:F1} m in {sinceAnchor:F2} s (at most {reach:F1})";
        view.Position = m.Position;
        view.At = now;
        view.Reported = true;
        if (m.Resets != view.Resets)
        {
            // A reset too soon after the last is taken as news of the count, not as leave to jump.
            if (reset) view.ResetAt = now;
            view.Resets = m.Resets;
        }
        if (reset || sinceAnchor >= AnchorPeriod)
        {
            view.Anchor = m.Position;
            view.AnchorAt = now;
        }
        return null;
    }

    /// <summary>
    /// Whether two trucks can have touched by what they last reported within the reach window:
    /// their distance then, less what each can have driven since, is within contact.
    /// </summary>
    public static string? CouldHaveMet(RoomView a, RoomView b, double now)
    {
        var ageA = now - a.At;
        var ageB = now - b.At;
        if (!a.Reported || ageA > TruckLimits.ReachWindow || !b.Reported || ageB > TruckLimits.ReachWindow)
            return $"no position of both trucks in the last {TruckLimits.ReachWindow:0.#} s";
        var apart = Vector3.Distance(a.Position, b.Position);
        var reach = TruckLimits.ContactReach + a.MaxSpeed * Math.Max(0, ageA) + b.MaxSpeed * Math.Max(0, ageB);
        return apart > reach ? $"the trucks were {apart:F0} m apart (at most {reach:F0})" : null;
    }
}
