/*
 * Resolves a remote call's method name to methods marked with NetworkRpcAttribute and runs them by
 * reflection. Invoke goes through the behaviours of the view's object, takes the candidates for
 * each type from a cache, and runs the first one whose parameters fit the arguments. A separate
 * lookup collects the names marked owner-only, which ViewRegistry declares to the server and
 * checks on sending and receiving. Both lookups are cached for the life of the process, each under
 * its own lock.
 */
using System.Reflection;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Net;

/// <summary>Finds and runs the marked methods a remote call names, on every behaviour of the view's object.</summary>
internal static class RpcDispatcher
{
    /// <summary>
    /// Types without a match are cached too, as empty arrays, so an unknown name costs one
    /// reflection search per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo[]> _cache = new();
    private static readonly Dictionary<Type, string[]> _ownerOnly = new();

    /// <summary>Names of the owner-only methods of the object's behaviours, sorted and without repeats.</summary>
    public static string[] OwnerOnlyCalls(SceneObject obj)
    {
        // Ordinal sorting gives the same order under every culture, which matters because
        // Instantiate sends only the first names when there are too many.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var component in obj.Components)
            if (component is Behaviour b)
                names.UnionWith(OwnerOnlyCalls(b.GetType()));
        return names.ToArray();
    }

    /// <summary>Whether a behaviour of the view's object declares this method owner-only.</summary>
    public static bool IsOwnerOnly(NetworkView view, string methodName)
    {
        // The name alone decides: if one overload on any behaviour of the object is owner-only,
        // the name is owner-only for the whole object.
        foreach (var component in view.SceneObject.Components)
            if (component is Behaviour b && Array.IndexOf(OwnerOnlyCalls(b.GetType()), methodName) >= 0)
                return true;
        return false;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimSafety.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimSafety.KeptWhole)]
    private static string[] OwnerOnlyCalls(Type type)
    {
        lock (_ownerOnly)
        {
            if (_ownerOnly.TryGetValue(type, out var found)) return found;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var list = new List<string>();
            // Walks up the base types because GetMethods on a derived type leaves out private
            // methods of its bases. DeclaredOnly keeps inherited methods from being listed again
            // at each level, and the Contains check drops repeated names from overloads and
            // overrides.
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var m in t.GetMethods(flags))
                    if (m.GetCustomAttribute<NetworkRpcAttribute>(true) is { OwnerOnly: true } && !list.Contains(m.Name))
                        list.Add(m.Name);
            found = list.ToArray();
            _ownerOnly[type] = found;
            return found;
        }
    }

    /// <summary>Runs the call; false when no behaviour had a matching marked method.</summary>
    public static bool Invoke(NetworkView view, string methodName, object?[] args, RpcInfo info)
    {
        var received = false;
        // Iterates over a copy, since a called method may add or remove components; IsAlive is
        // checked at each turn because an earlier call may have destroyed a later behaviour.
        foreach (var component in view.SceneObject.Components.ToArray())
        {
            if (component is not Behaviour b || !b.IsAlive) continue;
            foreach (var m in Candidates(b.GetType(), methodName))
            {
                if (!TryBind(m, args, info, out var callArgs)) continue;
                // Set before the call, so a method that throws still counts as a receiver. Its
                // exception is logged below and the remaining behaviours still get the call.
                received = true;
                try
                {
                    m.Invoke(b, callArgs);
                }
                catch (TargetInvocationException ex) when (ex.InnerException != null)
                {
                    Log.Error($"RPC {b.GetType().Name}.{PeerText.Escape(methodName)}: {ex.InnerException.GetType().Name}: " +
                        $"{PeerText.Escape(ex.InnerException.Message)}{Environment.NewLine}{ex.InnerException.StackTrace}");
                }
                // At most one method runs per behaviour; without this, a second fitting overload
                // or base method would run as well.
                break;
            }
        }
        return received;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimSafety.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimSafety.KeptWhole)]
    private static MethodInfo[] Candidates(Type type, string name)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue((type, name), out var found)) return found;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var list = new List<MethodInfo>();
            // Starts at the most derived type, so its methods come first and win in Invoke. Open
            // generic methods are left out because reflection cannot invoke them.
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var m in t.GetMethods(flags))
                    if (m.Name == name && m.IsDefined(typeof(NetworkRpcAttribute), true) && !m.ContainsGenericParameters)
                        list.Add(m);
            found = list.ToArray();
            _cache[(type, name)] = found;
            return found;
        }
    }

    /// <summary>
    /// Arguments must fit by type, without conversion: an int does not bind to a long, and null
    /// binds only to reference or nullable parameters. For a method (int, string, RpcInfo) and the
    /// arguments 5 and "a", wantsInfo is true, n is 2, and callArgs gets 3 slots with info in the
    /// last.
    /// </summary>
    private static bool TryBind(MethodInfo m, object?[] args, RpcInfo info, out object?[] callArgs)
    {
        var ps = m.GetParameters();
        var wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RpcInfo);
        var n = ps.Length - (wantsInfo ? 1 : 0);
        callArgs = [];
        if (n != args.Length) return false;
        for (var i = 0; i < n; i++)
        {
            var p = ps[i].ParameterType;
            if (args[i] == null ? p.IsValueType && Nullable.GetUnderlyingType(p) == null : !p.IsInstanceOfType(args[i]))
                return false;
        }
        callArgs = new object?[ps.Length];
        Array.Copy(args, callArgs, n);
        if (wantsInfo) callArgs[^1] = info;
        return true;
    }
}
