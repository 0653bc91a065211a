using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Jitter's tree keeps the proxies that moved in the last step in an array it empties by count
/// only, nulling one stale slot a step. After a level change those slots still point at the old
/// level's shapes, and through their colliders at every object of the old level, for thousands of
/// steps. Between steps the list is dead (each step refills it from the start), so it is cleared.
/// </summary>
internal static class JitterLeftovers
{
    private static readonly FieldInfo? _moved =
        typeof(DynamicTree).GetField("movedProxies", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? _random =
        typeof(DynamicTree).GetField("random", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>
    /// The tree widens moving boxes by a random share drawn from an unseeded generator, which changes
    /// when pairs meet and so the solver's order: two runs of one level drift apart. A fixed seed makes
    /// them repeat. False when this Jitter has no such generator.
    /// </summary>
    public static bool Seed(World world, int seed = 1)
    {
        if (_random == null || _random.FieldType != typeof(Random)) return false;
        _random.SetValue(world.DynamicTree, new Random(seed));
        return true;
    }

    /// <summary>Clears the dead slots; only between steps. False when this Jitter has no such list.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimSafety.KeptWhole)]
    public static bool Clear(World world)
    {
        if (_moved?.GetValue(world.DynamicTree) is not { } bag) return false;
        if (bag.GetType().GetField("array", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(bag) is not Array slots) return false;
        Array.Clear(slots);
        return true;
    }
}
