namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>What the autopilot does about a drive that gets no nearer its goals.</summary>
public enum Recovery
{
    None,

    /// <summary>Back up and plan the way afresh from where the truck ends up.</summary>
    BackUp,

    /// <summary>Press the reset button (and plan afresh).</summary>
    Reset,
}

/// <summary>
/// Watches the distance still to go along the route: a truck that keeps moving yet gets no
/// nearer for <see cref="Patience"/> seconds is circling (round a roundabout it cannot leave, to
/// and fro at a corner it cannot make). The first time it backs up and plans again; circling again
/// soon after, it resets.
/// </summary>
public sealed class ProgressWatch
{
    /// <summary>Seconds without getting <see cref="Gain"/> metres nearer that count as circling.</summary>
    public const float Patience = 25f;

    /// <summary>Metres nearer that count as progress.</summary>
    public const float Gain = 8f;

    /// <summary>Seconds within which a second bout of circling resets instead of backing up.</summary>
    public const float Memory = 90f;

    private float _best = float.MaxValue;
    private float _bestAt;
    private int _goals = -1;
    private object? _goal;
    private float _lastRecovery = float.NegativeInfinity;

    /// <summary>
    /// Takes the distance <paramref name="toGo"/> (metres) still to go at <paramref name="now"/>
    /// towards <paramref name="goal"/>, the first of <paramref name="goalCount"/> goals; a new goal
    /// starts the watch anew.
    /// </summary>
    public Recovery Observe(float now, float toGo, object? goal, int goalCount)
    {
        if (!ReferenceEquals(goal, _goal) || goalCount != _goals || now < _bestAt)
        {
            _goal = goal;
            _goals = goalCount;
            restart(now, toGo);
            return Recovery.None;
        }
        if (toGo < _best - Gain) restart(now, toGo);
        if (now - _bestAt < Patience) return Recovery.None;
        restart(now, toGo);
        var again = now - _lastRecovery < Memory;
        _lastRecovery = now;
        return again ? Recovery.Reset : Recovery.BackUp;
    }

    /// <summary>Forgets the progress so far, as after a manoeuvre that sets the truck back on purpose.</summary>
    public void Restart(float now, float toGo) => restart(now, toGo);

    private void restart(float now, float toGo)
    {
        _best = toGo;
        _bestAt = now;
    }
}
