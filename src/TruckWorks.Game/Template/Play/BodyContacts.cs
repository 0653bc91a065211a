using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Template.Play;

/// <summary>
/// Counts the colliders of each body inside a trigger, so a truck made of several colliders
/// enters once (with its first collider) and leaves once (with its last).
/// </summary>
internal sealed class BodyContacts
{
    private readonly Dictionary<object, int> inside = new();

    private static object key(Collider c) => (object?)c.AttachedRigidbody ?? c;

    /// <summary>True when this collider brings its body in.</summary>
    public bool enter(Collider c)
    {
        var k = key(c);
        var n = inside.GetValueOrDefault(k);
        inside[k] = n + 1;
        return n == 0;
    }

    /// <summary>True when this collider was the body's last one inside.</summary>
    public bool exit(Collider c)
    {
        var k = key(c);
        if (!inside.TryGetValue(k, out var n)) return false;
        if (n > 1)
        {
            inside[k] = n - 1;
            return false;
        }
        inside.Remove(k);
        return true;
    }
}
