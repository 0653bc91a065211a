using System.Numerics;
using System.Reflection;

namespace TruckWorks.Engine.Core;

/// <summary>
/// A named object of a scene with a tag, a physics layer, an active flag, a transform and
/// components. New objects go into the scene being built (during a load) or the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = Tags.Untagged;

    public SceneObject(string name = "SceneObject") : this(name, null) { }

    public SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene ?? SceneManager.CreationScene;
        Scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    /// <summary>Physics layer index 0–31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    /// <summary>False once destroyed (the destruction itself happens at the end of the frame).</summary>
    public bool IsAlive { get; internal set; } = true;

    internal bool DestroyPending { get; set; }

    /// <summary>Survives scene loads.</summary>
    public bool KeepOnLoad { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public static bool Exists(SceneObject? o) => o != null && o.IsAlive;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    internal void OnParentChanged(bool wasActive)
    {
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(this, nowActive);
        if (Transform.Parent != null)
        {
            Scene.RemoveRoot(this);
            MoveToScene(Transform.Parent.SceneObject.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
    }

    private void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.MoveToScene(scene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component; behaviours get Awake/OnEnable when the object is live.</summary>
    public Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour b) Lifecycle.BehaviourAdded(b);
        return component;
    }

    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        configure(c);
        return (T)AddComponent(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same components as the list-making overload, into <paramref name="results"/> (emptied first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T own && c.IsAlive) list.Add(own);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the named method on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, true);

    /// <summary>Like <see cref="SendMessage"/> but silent when no behaviour has the method.</summary>
    public void SendMessageOptional(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, false);

    // ---- creation, search, destruction -------------------------------------------------

    /// <summary>Creates an object with a position and rotation.</summary>
    public static SceneObject Create(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        return o;
    }

    /// <summary>Marks an object (and its children) for destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive || obj.DestroyPending) return;
        obj.DestroyPending = true;
        Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Marks a component for removal at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || !component.IsAlive) return;
        Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys an object at once, outside the frame's deferred destruction.</summary>
    public static void DestroyImmediate(SceneObject obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Keeps the root of this object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.KeepOnLoad = true;
        SceneManager.MoveToPersistent(root);
    }

    /// <summary>The first active object with this exact name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in SceneManager.AllObjects())
            if (o.Name == name && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>An object with this exact name, active or not.</summary>
    public static SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in SceneManager.AllObjects())
            if (o.Name == name && o.IsAlive) return o;
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in SceneManager.AllObjects())
            if (o.Tag == tag && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    public static List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in SceneManager.AllObjects())
            if (o.Tag == tag && o.IsAlive && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>The first live component of a type on an active object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SceneManager.AllObjects())
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Behaviour b || b.Enabled)) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SceneManager.AllObjects())
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var component in o._components)
                if (component is T c && component.IsAlive && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(c);
        }
        return list;
    }

    public override string ToString() => Name;
}

/// <summary>Dispatch of messages by method name (cached per type).</summary>
internal static class Messages
{
    private static readonly Dictionary<(Type, string), MethodInfo?> _cache = new();

    public static void Send(SceneObject obj, string methodName, object? argument, bool requireReceiver)
    {
        var received = false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            var m = Resolve(b.GetType(), methodName, argument);
            if (m == null) continue;
            received = true;
            var ps = m.GetParameters();
            try
            {
                m.Invoke(b, ps.Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                Log.Error($"{b.GetType().Name}.{methodName}: {ex.InnerException}");
            }
        }
        if (requireReceiver && !received)
            Log.Warning($"SendMessage {methodName} has no receiver on '{obj.Name}'");
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimSafety.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimSafety.KeptWhole)]
    public static MethodInfo? Resolve(Type type, string name, object? argument)
    {
        var key = (type, name + (argument == null ? "" : "/" + argument.GetType().FullName));
        if (_cache.TryGetValue(key, out var m)) return m;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        m = null;
        for (var t = type; t != null && m == null; t = t.BaseType)
        {
            foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name != name) continue;
                var ps = candidate.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && (argument == null
                        ? !ps[0].ParameterType.IsValueType
                        : ps[0].ParameterType.IsInstanceOfType(argument))))
                {
                    // Prefer the overload that takes the argument when one is given.
                    if (m == null || (argument != null && ps.Length == 1)) m = candidate;
                }
            }
        }
        _cache[key] = m;
        return m;
    }
}
