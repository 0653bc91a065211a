/*
 * Routes by finger: a press is recorded when a touch begins on an element, and later drags,
 * releases and clicks follow that record, not whatever lies under the finger. Process drives this
 * from the frame's touches, choosing elements with HitTest, which reads UiLayout's draw order, and
 * calling handlers through FindHandler and Dispatch. IsPointerOverUi reads the same records, so
 * its answer for a new or ending touch depends on whether Process has handled it yet. Reset drops
 * the records without raising releases.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// Turns the frame's touches into pointer events on interface elements: the topmost element
/// under a new touch takes the press; its release and drags go to the same element.
/// </summary>
public static class UiEvents
{
    private sealed class Press
    {
        public required SceneObject Target;
        public required Vector2 PressPosition;
    }

    private static readonly Dictionary<int, Press> _presses = new();

    internal static void Reset() => _presses.Clear();

    /// <summary>True when the pointer took its press on an interface element.</summary>
    public static bool IsPointerOverUi(int pointerId) => _presses.ContainsKey(pointerId);

    internal static void Process()
    {
        if (InputState.TouchCount == 0 && _presses.Count == 0) return;
        foreach (var t in InputState.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = HitTest(t.Position);
                    if (hit == null) break;
                    // With no enabled press handler up the hierarchy, the hit object itself
                    // becomes the target, so the touch still counts as over the interface.
                    var target = FindHandler<IPointerDownHandler>(hit, out var down) ?? hit;
                    _presses[t.FingerId] = new Press { Target = target, PressPosition = t.Position };
                    down?.OnPointerDown(new PointerEvent(t.FingerId, t.Position, Vector2.Zero, t.Position));
                    break;
                }
                case TouchPhase.Moved:
                    if (_presses.TryGetValue(t.FingerId, out var moving) && moving.Target.IsAlive)
                        Dispatch<IDragHandler>(moving.Target, h => h.OnDrag(new PointerEvent(t.FingerId, t.Position, t.DeltaPosition, moving.PressPosition)));
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    // Removed before the handlers run, so the record goes even when the target was
                    // destroyed during the press.
                    if (_presses.Remove(t.FingerId, out var press) && press.Target.IsAlive)
                    {
                        var e = new PointerEvent(t.FingerId, t.Position, t.DeltaPosition, press.PressPosition);
                        Dispatch<IPointerUpHandler>(press.Target, h => h.OnPointerUp(e));
                        var over = HitTest(t.Position);
                        // The release may land on another child than the press did: pressing a
                        // button's icon and letting go on its label still clicks the button. A
                        // cancelled touch gets the release but no click.
                        if (t.Phase == TouchPhase.Ended && over != null && over.Transform.IsChildOf(press.Target.Transform))
                            Dispatch<IPointerClickHandler>(press.Target, h => h.OnPointerClick(e));
                    }
                    break;
            }
        }
    }

    private static void Dispatch<T>(SceneObject target, Action<T> call) where T : class
    {
        foreach (var h in target.GetComponents<T>())
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            // Caught per handler, so one that throws does not keep the rest, or the remaining
            // touches, from being served.
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                Log.Error($"{h.GetType().Name} pointer handler: {ex}");
            }
        }
    }

    /// <summary>The nearest object up the hierarchy (from the hit) with an enabled handler.</summary>
    private static SceneObject? FindHandler<T>(SceneObject hit, out T? handler) where T : class
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            foreach (var h in t.SceneObject.GetComponents<T>())
            {
                // A disabled handler is passed over and the search goes on upwards, so an enabled
                // one on a parent can take the press.
                if (h is Behaviour { IsActiveAndEnabled: false }) continue;
                handler = h;
                return t.SceneObject;
            }
        }
        handler = null;
        return null;
    }

    /// <summary>The topmost raycast-target element under a screen pixel.</summary>
    public static SceneObject? HitTest(Vector2 screenPixel)
    {
        var order = UiLayout.DrawOrder();
        // The order runs back to front, so walking it from the end meets the topmost element
        // first.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var g = order[i];
            // Checked again because the order is cached for the frame and may list elements
            // switched off since.
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            var rect = g.SceneObject.GetComponent<RectTransform>();
            if (rect == null || !rect.Contains(screenPixel)) continue;
            var filter = g.SceneObject.GetComponent<IRaycastFilter>();
            if (filter != null && !filter.IsRaycastLocationValid(screenPixel)) continue;
            return g.SceneObject;
        }
        return null;
    }
}
