using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Menu;

/// <summary>
/// Touch input of the menu scene: the end of the first touch taps the object under it, and a
/// moving first touch slides the object under it. The mouse acts as the first touch.
/// </summary>
public partial class MenuInputManager : UIElement
{
    /// <summary>Touches are ignored; set once a level was chosen, cleared by the next menu.</summary>
    public static bool disableEvents;

    /// <summary>Drag offset the scrollers follow; nothing writes it.</summary>
    public static Vector3 scrollerVector;

    public float sensetivity = 3f;
    public float inertionFactor = 5f;
    public float resolution;
    public float mapResolution = 1.85f;
    public (Vector3 Origin, Vector3 Direction) clickBegunRay;
    public Vector2 clickBegunPosition;

    protected override void Start() => disableEvents = false;

    protected override void Update()
    {
        if (disableEvents || MenuHooks.overlayOpen || InputState.TouchCount == 0) return;
        var touch = InputState.GetTouch(0);
        if (touch.Phase == TouchPhase.Ended)
        {
            var hit = elementAt(touch.Position);
            if (hit != null) swallow(hit.Click);
        }
        else if (touch.Phase == TouchPhase.Moved)
        {
            var hit = elementAt(touch.Position);
            if (hit != null) swallow(() => hit.Slide(touch.DeltaPosition));
        }
    }

    /// <summary>The touchable object under a screen point, or null.</summary>
    public static UIElement? elementAt(Vector2 screenPoint)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var (origin, direction) = camera.ScreenPointToRay(screenPoint);
        if (!PhysicsApi.Raycast(origin, direction, out var hit)) return null;
        return hit.Collider.SceneObject.GetComponent<UIElement>();
    }

    private static void swallow(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Warning("menu touch ignored an error: " + ex.Message);
        }
    }

    internal static void ResetStatics()
    {
        scrollerVector = Vector3.Zero;
        disableEvents = false;
    }
}
