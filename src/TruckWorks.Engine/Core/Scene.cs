namespace TruckWorks.Engine.Core;

/// <summary>A set of root objects. Behaviours of a scene get callbacks only once it is live.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool live)
    {
        Name = name;
        IsLive = live;
    }

    public string Name { get; }

    /// <summary>True once loaded and activated (objects built into it have woken up).</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>
    /// Where the scene's view is expected to open (a level's start), set by its builder: while the
    /// built scene waits to become active, what is drawn from there can be prepared.
    /// </summary>
    public System.Numerics.Vector3? ViewHint { get; set; }

    internal SceneObject[] RootsSnapshot() => _roots.ToArray();

    internal void AddRoot(SceneObject o)
    {
        if (o.Transform.Parent == null && !_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Every object of the scene, depth first, including inactive ones.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public override string ToString() => Name;
}
