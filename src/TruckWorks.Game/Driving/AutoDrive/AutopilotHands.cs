using System.Numerics;

namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>How the autopilot works its buttons.</summary>
public enum AutopilotStyle
{
    /// <summary>Every frame, on what the truck does now, the steering pulsed to any share of the lock.</summary>
    Normal,

    /// <summary>With a player's limits: see <see cref="AutopilotHands"/>.</summary>
    Human,
}

/// <summary>The keys a driver holds: each fully on or off.</summary>
public readonly record struct HeldKeys(bool Gas, bool Reverse, bool Brake, bool Left, bool Right)
{
    /// <summary>The steering the keys ask for: −1 left, 0, 1 right.</summary>
    public float Steer => (Right ? 1f : 0f) - (Left ? 1f : 0f);
}

/// <summary>
/// A player's hands between the autopilot's wishes and the buttons: it takes up a new wish at
/// most every <see cref="DecisionInterval"/> seconds, presses each key fully on or off, and lets
/// go of no key sooner than <see cref="MinHold"/> after pressing it. A share of the lock is given
/// by pressing the key some of the decisions and not others, so that it averages out.
/// </summary>
public sealed class AutopilotHands
{
    /// <summary>Shortest time between two decisions, seconds (at most four a second).</summary>
    public const float DecisionInterval = 0.25f;

    /// <summary>Shortest time a key stays down once pressed, seconds.</summary>
    public const float MinHold = 0.25f;

    /// <summary>How old what the driver decides on is, seconds.</summary>
    public const float SightDelay = 0.25f;

    /// <summary>Share of the autopilot's pace a player keeps to.</summary>
    public const float PaceShare = 0.85f;

    // Frames do not fall exactly on the quarter second: a hair early still counts as on time.
    private const float Slack = 1e-4f;

    private float _decidedAt = float.NegativeInfinity;
    private float _steerOwed;
    private HeldKeys _held;
    private readonly float[] _pressedAt = new float[5];

    /// <summary>Decisions taken so far.</summary>
    public int Decisions { get; private set; }

    /// <summary>The keys held now.</summary>
    public HeldKeys Held => _held;

    /// <summary>
    /// Offers the wanted inputs at game time <paramref name="now"/> (steer −1 … 1); returns the
    /// keys to hold, which change only at a decision.
    /// </summary>
    public HeldKeys Offer(float now, bool gas, bool reverse, bool brake, float steer)
    {
        if (now - _decidedAt < DecisionInterval - Slack) return _held;
        _decidedAt = now;
        Decisions++;

        // The share of the lock not yet given is carried to the next decisions.
        _steerOwed = Math.Clamp(_steerOwed + Math.Clamp(steer, -1f, 1f), -1f, 1f);
        var right = _steerOwed >= 0.5f;
        var left = _steerOwed <= -0.5f;

        var was = _held;
        gas = keep(0, was.Gas, gas, now);
        reverse = keep(1, was.Reverse, reverse, now);
        brake = keep(2, was.Brake, brake, now);
        // One steering key at a time: the wanted one waits while its opposite may not be let go yet.
        if (right)
        {
            left = keep(3, was.Left, false, now);
            right = keep(4, was.Right, !left, now);
        }
        else
        {
            right = keep(4, was.Right, false, now);
            left = keep(3, was.Left, left && !right, now);
        }
        _held = new HeldKeys(gas, reverse, brake, left, right);
        _steerOwed -= _held.Steer;
        return _held;
    }

    /// <summary>Whether key <paramref name="index"/> is down after this decision.</summary>
    private bool keep(int index, bool down, bool wanted, float now)
    {
        if (wanted && !down) _pressedAt[index] = now;
        if (!wanted && down && now - _pressedAt[index] < MinHold - Slack) return true;
        return wanted;
    }

    /// <summary>Lets every key go, as when the run stops: the next offer decides at once.</summary>
    public void Release()
    {
        _held = default;
        _steerOwed = 0f;
        _decidedAt = float.NegativeInfinity;
    }
}

/// <summary>What the autopilot looks at of its truck.</summary>
public readonly record struct TruckSight(Vector3 Position, Vector3 Forward, Vector3 Up, float Speed, float YawRate, Vector3? TrailerUp,
    Vector3 Velocity = default, float Turn = 0f)
{
    /// <summary>
    /// Where the truck will be <paramref name="seconds"/> on if it keeps its velocity and its turn
    /// (<see cref="Turn"/>, radians a second about the vertical): how a driver allows for seeing late.
    /// </summary>
    public TruckSight Ahead(float seconds)
    {
        var flat = new Vector3(Velocity.X, 0f, Velocity.Z);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Turn * seconds);
        return this with { Position = Position + flat * seconds, Forward = Vector3.Transform(Forward, turn) };
    }
}

/// <summary>
/// The truck as it was <see cref="Delay"/> seconds ago: each look is kept, and the newest one at
/// least that old is handed back (the oldest while none is yet).
/// </summary>
public sealed class DelayedSight(float delay)
{
    public float Delay { get; } = delay;

    private readonly List<(float Time, TruckSight Sight)> _looks = new();

    private const float Slack = 1e-4f;

    public TruckSight See(float now, TruckSight current)
    {
        // A clock that went back (a restart) starts the memory anew.
        if (_looks.Count > 0 && now < _looks[^1].Time) _looks.Clear();
        _looks.Add((now, current));
        var drop = 0;
        while (drop + 1 < _looks.Count && now - _looks[drop + 1].Time >= Delay - Slack) drop++;
        if (drop > 0) _looks.RemoveRange(0, drop);
        return _looks[0].Sight;
    }
}
