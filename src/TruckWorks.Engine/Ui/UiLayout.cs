using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>The draw order of interface elements: canvases by sort order, then tree order.</summary>
public static class UiLayout
{
    private static readonly List<Graphic> _order = new();
    private static int _frame = -1;

    /// <summary>Active graphics back to front (cached per frame).</summary>
    public static IReadOnlyList<Graphic> DrawOrder()
    {
        if (_frame == Time.FrameCount) return _order;
        _frame = Time.FrameCount;
        _order.Clear();
        // The canvas registry, not a walk over every scene object: worlds hold thousands of them.
        var canvases = new List<Canvas>(Registered<Canvas>.All.Count);
        foreach (var c in Registered<Canvas>.All)
            if (c.IsAlive && c.SceneObject.Scene.IsLive && c.SceneObject.ActiveInHierarchy) canvases.Add(c);
        // Stable, so canvases of one order keep the order they were made in.
        canvases = canvases.OrderBy(c => c.SortOrder).ToList();
        foreach (var c in canvases)
        {
            // A canvas nested in another is drawn as part of it.
            if (c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null) continue;
            Collect(c.SceneObject);
        }
        return _order;
    }

    /// <summary>Forces the next call to rebuild (after changes within the same frame).</summary>
    public static void Invalidate() => _frame = -1;

    private static void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is Graphic g && g.IsActiveAndEnabled) _order.Add(g);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject);
    }
}
