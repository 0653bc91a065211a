/*
 * Reports which contact callbacks a type overrides, as combined flags. Of answers from a shared
 * cache; on a miss, Find asks Overrides about each callback name with its parameter type. The
 * answer depends on the type alone, so entries are never refreshed.
 */
using System.Collections.Concurrent;
using System.Reflection;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>Which contact callbacks a behaviour type overrides, so the world only calls those.</summary>
internal sealed class ContactTraits
{
    [Flags]
    public enum Kind
    {
        None = 0,
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
        CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
        JointBreak = 64,
    }

    // Read on every contact event: lookups take no lock, a type is worked out once.
    private static readonly ConcurrentDictionary<Type, Kind> _cache = new();
    private static readonly Func<Type, Kind> _find = Find;

    /// <summary>
    /// Two threads that miss on one type may both run Find; they get equal flags, so it does not
    /// matter which is stored.
    /// </summary>
    public static Kind Of(Type type) => _cache.GetOrAdd(type, _find);

    private static Kind Find(Type type)
    {
        var k = Kind.None;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider))) k |= Kind.TriggerEnter;
        if (Overrides(type, "OnTriggerStay", typeof(Collider))) k |= Kind.TriggerStay;
        if (Overrides(type, "OnTriggerExit", typeof(Collider))) k |= Kind.TriggerExit;
        if (Overrides(type, "OnCollisionEnter", typeof(Collision))) k |= Kind.CollisionEnter;
        if (Overrides(type, "OnCollisionStay", typeof(Collision))) k |= Kind.CollisionStay;
        if (Overrides(type, "OnCollisionExit", typeof(Collision))) k |= Kind.CollisionExit;
        if (Overrides(type, "OnJointBreak", typeof(float))) k |= Kind.JointBreak;
        return k;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimSafety.KeptWhole)]
    private static bool Overrides(Type type, string name, Type parameter)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [parameter]);
        // GetBaseDefinition goes back to where the virtual slot began, so a method that merely
        // hides Behaviour's by name fails. The last test drops types that only inherit Behaviour's
        // version; a type whose parent overrides it still counts.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
