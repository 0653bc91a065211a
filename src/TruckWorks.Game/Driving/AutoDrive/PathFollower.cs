using System.Numerics;
using TruckWorks.Engine.Maths;

namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>
/// Follows a line of points on the ground: a pursuit point ahead gives the steering, the bends
/// and slopes ahead give the speed to hold. Shared by the autopilot and the arena's computer
/// trucks, which only change the line they follow.
/// </summary>
public sealed class PathFollower
{
    /// <summary>Sideways acceleration a bend may ask for (m/s²); lower keeps cargo and tall trucks upright.</summary>
    public float LateralGrip { get; set; } = 3.2f;

    /// <summary>Deceleration planned for when slowing before a bend (m/s²).</summary>
    public float Braking { get; set; } = 2.2f;

    /// <summary>Highest speed to hold anywhere (m/s).</summary>
    public float TopSpeed { get; set; } = 30f;

    /// <summary>How far past a sharp corner the pursuit point may go (m).</summary>
    public float CornerLead { get; set; } = 6f;

    /// <summary>Steering input per radian of heading error towards the pursuit point.</summary>
    public float SteerGain { get; set; } = 2.4f;

    public IReadOnlyList<Vector3> Path => _points;

    /// <summary>A heading error (radians) past which the way on is behind the truck's shoulder.</summary>
    public const float SharpTurn = 1.75f;

    /// <summary>Signed angle from the heading to the pursuit point at the last update (positive right).</summary>
    public float HeadingOff { get; private set; }

    /// <summary>Flat distance from the truck to the pursuit point at the last update.</summary>
    public float PursuitDistance { get; private set; }

    /// <summary>Distance along the line of the point nearest the truck.</summary>
    public float Progress { get; private set; }

    /// <summary>Length of the whole line.</summary>
    public float Length => _arc.Count == 0 ? 0f : _arc[^1];

    /// <summary>Flat distance from the truck to the line at the last update.</summary>
    public float OffLine { get; private set; }

    private readonly List<Vector3> _points = new();
    private readonly List<float> _arc = new();
    private int _segment;

    public void SetPath(IEnumerable<Vector3> points)
    {
        _points.Clear();
        _arc.Clear();
        foreach (var p in points)
        {
            if (_points.Count > 0 && Flat(_points[^1], p) < 0.5f) continue;
            _arc.Add(_points.Count == 0 ? 0f : _arc[^1] + Flat(_points[^1], p));
            _points.Add(p);
        }
        _segment = 0;
        Progress = 0f;
    }

    /// <summary>Distance left to the end of the line.</summary>
    public float Remaining => MathF.Max(0f, Length - Progress);

    /// <summary>
    /// Steering (−1 left … 1 right) and the speed to hold (m/s) for a truck at
    /// <paramref name="position"/> facing <paramref name="forward"/> at <paramref name="speed"/> m/s.
    /// </summary>
    public (float Steer, float Speed) Update(Vector3 position, Vector3 forward, float speed)
    {
        if (_points.Count < 2)
        {
            var only = _points.Count == 1 ? _points[0] : position + forward * 10f;
            return (SteerTowards(position, forward, only), MathF.Min(TopSpeed, 6f));
        }
        Locate(position);
        var look = CornerLimited(Math.Clamp(5f + 0.9f * speed, 7f, 32f));
        var target = PointAt(Progress + look);
        var steer = SteerTowards(position, forward, target);

        // Slow for the bends ahead: at each point, the speed its bend allows, less what braking
        // from here can shed on the way.
        var horizon = speed * speed / (2f * Braking) + 25f;
        var allowed = TopSpeed;
        for (var d = 0f; d <= horizon; d += 4f)
        {
            var s = Progress + d;
            if (s > Length) break;
            var bend = Curvature(s);
            if (bend < 1e-4f) continue;
            var cornerSpeed = MathF.Sqrt(LateralGrip / bend);
            allowed = MathF.Min(allowed, MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * Braking * d));
        }
        // The end of the line is a place to pass through, not to stop at, but not at full speed either.
        allowed = MathF.Min(allowed, MathF.Sqrt(64f + 2f * Braking * Remaining));
        // A heading far off the line wants a slow turn first.
        HeadingOff = HeadingError(position, forward, target);
        PursuitDistance = Flat(position, target);
        var error = MathF.Abs(HeadingOff);
        if (error > 0.6f) allowed = MathF.Min(allowed, 6f);
        // Past a sharp turn, creep: slow enough to stop and back up.
        if (error > SharpTurn) return (steer, 1.2f);
        return (steer, MathF.Max(allowed, 3f));
    }

    /// <summary>Steering towards a point: proportional to the heading error, clamped to full lock.</summary>
    public float SteerTowards(Vector3 position, Vector3 forward, Vector3 target) =>
        Math.Clamp(SteerGain * HeadingError(position, forward, target), -1f, 1f);

    /// <summary>Signed angle (radians, positive to the right) from the heading to the target.</summary>
    public static float HeadingError(Vector3 position, Vector3 forward, Vector3 target)
    {
        var f = Vector2.Normalize(new Vector2(forward.X, forward.Z) + new Vector2(1e-6f, 0f));
        var to = new Vector2(target.X - position.X, target.Z - position.Z);
        if (to.LengthSquared() < 1e-4f) return 0f;
        to = Vector2.Normalize(to);
        // Right of forward (−Z) is +X: the cross product's sign gives the side.
        var cross = f.X * to.Y - f.Y * to.X;
        var dot = Vector2.Dot(f, to);
        return MathF.Atan2(cross, dot);
    }

    public Vector3 PointAt(float s)
    {
        if (_points.Count == 0) return Vector3.Zero;
        if (s <= 0f) return _points[0];
        if (s >= Length) return _points[^1];
        var i = _arc.BinarySearch(s);
        if (i >= 0) return _points[i];
        i = ~i;
        var t = (s - _arc[i - 1]) / MathF.Max(1e-4f, _arc[i] - _arc[i - 1]);
        return ExactMath.Lerp(_points[i - 1], _points[i], t);
    }

    /// <summary>
    /// The look-ahead, cut short before a sharp corner: aiming past a hairpin would take the
    /// truck straight across whatever lies inside it.
    /// </summary>
    private float CornerLimited(float look)
    {
        var a = PointAt(Progress);
        var b = PointAt(Progress + 2f);
        var start = new Vector2(b.X - a.X, b.Z - a.Z);
        if (start.LengthSquared() < 1e-4f) return look;
        start = Vector2.Normalize(start);
        for (var d = 4f; d < look; d += 2f)
        {
            var p = PointAt(Progress + d - 2f);
            var q = PointAt(Progress + d);
            var dir = new Vector2(q.X - p.X, q.Z - p.Z);
            if (dir.LengthSquared() < 1e-4f) continue;
            if (Vector2.Dot(Vector2.Normalize(dir), start) >= 0.7f) continue;
            // Aim a little past a corner, so the turn begins before it and the truck does not swing
            // wide; not past a hairpin, where that point lies back beside the truck.
            var lead = MathF.Min(look, d + CornerLead);
            var p2 = PointAt(Progress + lead - 2f);
            var q2 = PointAt(Progress + lead);
            var after = new Vector2(q2.X - p2.X, q2.Z - p2.Z);
            var hairpin = after.LengthSquared() > 1e-4f && Vector2.Dot(Vector2.Normalize(after), start) < -0.2f;
            return MathF.Max(5f, hairpin ? d : lead);
        }
        return look;
    }

    /// <summary>Turn per metre around arc length <paramref name="s"/>, over a 12 m window.</summary>
    private float Curvature(float s)
    {
        const float half = 6f;
        var a = PointAt(s - half);
        var b = PointAt(s);
        var c = PointAt(s + half);
        var d1 = new Vector2(b.X - a.X, b.Z - a.Z);
        var d2 = new Vector2(c.X - b.X, c.Z - b.Z);
        if (d1.LengthSquared() < 0.25f || d2.LengthSquared() < 0.25f) return 0f;
        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(d1), Vector2.Normalize(d2)), -1f, 1f));
        return angle / (0.5f * (d1.Length() + d2.Length()));
    }

    /// <summary>Moves the progress to the nearest point of the line, searching a little behind and ahead.</summary>
    private void Locate(Vector3 position)
    {
        var q = new Vector2(position.X, position.Z);
        var best = float.MaxValue;
        var bestScore = float.MaxValue;
        var bestSeg = _segment;
        var bestArc = Progress;
        var from = Math.Max(0, _segment - 2);
        for (var i = from; i + 1 < _points.Count; i++)
        {
            if (_arc[i] > Progress + 80f) break;
            var a = new Vector2(_points[i].X, _points[i].Z);
            var b = new Vector2(_points[i + 1].X, _points[i + 1].Z);
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
            var d = Vector2.Distance(q, a + ab * t);
            var arc = _arc[i] + t * (_arc[i + 1] - _arc[i]);
            // Points far on along the line count as farther: where the way comes back along the
            // same road, the truck stays on the stretch it is driving.
            var score = d + 0.1f * MathF.Max(0f, arc - Progress - 15f);
            if (score < bestScore)
            {
                bestScore = score;
                best = d;
                bestSeg = i;
                bestArc = arc;
            }
        }
        _segment = bestSeg;
        Progress = bestArc;
        OffLine = best;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
