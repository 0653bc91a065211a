using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>Finds the course's goals in the scene for the autopilot.</summary>
internal sealed class GoalFinder
{
    /// <summary>
    /// The goals still to reach, in order: the live checkpoints not yet passed by their number,
    /// nearest first among equals, then the first live finish.
    /// </summary>
    public List<(int Order, float Distance, Behaviour Goal)> Find(Vector3 position)
    {
        findGoalObjects();
        var goals = _candidates;
        goals.Clear();
        foreach (var cp in _checkpoints)
        {
            if (!isLive(cp) || cp.passed) continue;
            var collider = cp.SceneObject.GetComponentInChildren<Collider>();
            if (collider == null || !collider.Enabled) continue;
            goals.Add((checkpointNumber(cp.SceneObject.Name), Vector3.Distance(position, cp.Transform.Position), cp));
        }
        goals.Sort(byOrderThenDistance);
        foreach (var f in _finishes)
        {
            if (!isLive(f)) continue;
            goals.Add((int.MaxValue, 0f, f));
            break;
        }
        return goals;
    }

    // The scene's checkpoints and finishes: walking the whole scene for them is most of a frame's
    // work, so they are looked up again only after one came, went, or was switched on or off.
    private readonly List<CheckpointScript> _checkpoints = new();
    private readonly List<FinishPositionScript> _finishes = new();
    private int _goalObjectsVersion = -1;
    private readonly List<(int Order, float Distance, Behaviour Goal)> _candidates = new();

    private static readonly Comparison<(int Order, float Distance, Behaviour Goal)> byOrderThenDistance =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Distance.CompareTo(b.Distance);

    private void findGoalObjects()
    {
        if (_goalObjectsVersion == CourseGoals.version) return;
        _goalObjectsVersion = CourseGoals.version;
        _checkpoints.Clear();
        _checkpoints.AddRange(SceneObject.FindObjectsOfType<CheckpointScript>());
        _finishes.Clear();
        _finishes.AddRange(SceneObject.FindObjectsOfType<FinishPositionScript>());
    }

    /// <summary>What a scene search finds: alive, enabled and on an active object.</summary>
    private static bool isLive(Behaviour b) => b.IsAlive && b.Enabled && b.SceneObject.IsAlive && b.SceneObject.ActiveInHierarchy;

    private static int checkpointNumber(string name)
    {
        var space = name.LastIndexOf(' ');
        return space >= 0 && int.TryParse(name.AsSpan(space + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : int.MaxValue - 1;
    }
}
