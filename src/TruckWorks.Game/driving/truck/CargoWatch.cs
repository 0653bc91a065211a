using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game;

/// <summary>
/// Tells a cargo item that has left its bed from one whose trigger contact only flickered. When a
/// resting truck wakes up, the physics world can miss its trigger overlaps for one step and report
/// them ended, then begun again the step after. An item counts as gone once its contact has stayed
/// ended for <see cref="Steps"/> physics steps.
/// </summary>
public sealed class CargoWatch
{
    /// <summary>Physics steps an ended contact must stay ended.</summary>
    public const int Steps = 2;

    private readonly List<(Collider Item, int Step)> _leaving = new();

    /// <summary>A trigger contact of the bed ended; items of <paramref name="tagName"/> are watched.</summary>
    public void exited(Collider other, string tagName)
    {
        if (other.SceneObject.Tag != tagName) return;
        foreach (var (item, _) in _leaving)
            if (item == other) return;
        _leaving.Add((other, PhysicsWorld.StepCount));
    }

    /// <summary>A trigger contact began: an item back in the bed was never gone.</summary>
    public void entered(Collider other) => _leaving.RemoveAll(e => e.Item == other);

    /// <summary>Hands over the items that stayed out long enough (call once per physics step).</summary>
    public void settle(Action<Collider> gone)
    {
        if (_leaving.Count == 0) return;
        var now = PhysicsWorld.StepCount;
        for (var i = 0; i < _leaving.Count; i++)
        {
            var (item, step) = _leaving[i];
            if (now - step < Steps) continue;
            _leaving.RemoveAt(i--);
            if (item.IsAlive && SceneObject.Exists(item.SceneObject)) gone(item);
        }
    }
}
