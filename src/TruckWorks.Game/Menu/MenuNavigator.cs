using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Menu;

/// <summary>
/// Desktop control of the menu: arrows, WASD, d-pad or left stick move a visible focus between the
/// objects of the open page, Enter or A presses the focused one, Esc or B goes back. The mouse
/// moves the focus to what it points at.
/// </summary>
public class MenuNavigator : Behaviour
{
    /// <summary>Called for Esc / B; the desktop pages decide what back means.</summary>
    public Action? back;

    public MenuFocusable? focused;

    private readonly FocusNavigation navigation = new();
    private Vector2? lastMouse;
    private float ignoreMouseUntil;
    private bool mouseSeen;

    // The pointer's first positions come from the window appearing, not from the player.
    protected override void Start() => ignoreMouseUntil = Time.UnscaledTime + 0.5f;

    protected override void Update()
    {
        // A page over the menu (Controls listens for keys to bind) takes the keys: they must not move or press the menu.
        if (MenuInputManager.disableEvents || MenuHooks.overlayOpen)
        {
            setFocus(null);
            return;
        }
        var candidates = eligible();
        if (focused == null || !candidates.Contains(focused)) setFocus(pickDefault(candidates));

        followMouse();

        var move = navigation.Direction();
        if (move != Vector2.Zero && focused != null) setFocus(neighbour(candidates, focused, move) ?? focused);

        if (InputState.GetKeyDown(Key.Enter) || InputState.GetGamepadButtonDown(GamepadButton.South))
        {
            var element = focused?.element;
            if (element != null) press(element);
        }
        else if (InputState.GetKeyDown(Key.Escape) || InputState.GetGamepadButtonDown(GamepadButton.East) || InputState.GetKeyDown(Key.Backspace))
        {
            back?.Invoke();
        }
    }

    private static void press(UIElement element)
    {
        try
        {
            element.Click();
        }
        catch (Exception ex)
        {
            Log.Warning("menu press ignored an error: " + ex.Message);
        }
    }

    /// <summary>The focusable objects that are on screen now.</summary>
    public static List<MenuFocusable> eligible()
    {
        var list = new List<MenuFocusable>();
        foreach (var f in SceneObject.FindObjectsOfType<MenuFocusable>())
            if (f.IsActiveAndEnabled) list.Add(f);
        return list;
    }

    public static MenuFocusable? pickDefault(List<MenuFocusable> candidates)
    {
        MenuFocusable? best = null;
        foreach (var f in candidates)
            if (best == null || f.rank > best.rank) best = f;
        return best;
    }

    public void setFocus(MenuFocusable? target)
    {
        if (ReferenceEquals(target, focused)) return;
        focused?.setFocused(false);
        focused = target;
        focused?.setFocused(true);
    }

    private void followMouse()
    {
        var mouse = InputState.MousePosition;
        // Only a moving mouse takes the focus: where it rests at start says nothing.
        var changed = lastMouse is { } last && last != mouse;
        lastMouse = mouse;
        if (!changed) return;
        // The first change is the pointer showing up in the window, wherever it rests.
        if (!mouseSeen || Time.UnscaledTime < ignoreMouseUntil)
        {
            mouseSeen = true;
            return;
        }
        var under = MenuInputManager.elementAt(mouse);
        if (under == null) return;
        var f = under.SceneObject.GetComponentInParent<MenuFocusable>();
        if (f != null && f.IsActiveAndEnabled) setFocus(f);
    }

    /// <summary>The nearest object whose screen position lies in the given direction.</summary>
    public static MenuFocusable? neighbour(List<MenuFocusable> candidates, MenuFocusable from, Vector2 dir)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        return FocusNavigation.Neighbour(candidates, from, dir, f => (screen(camera, f), Vector2.Zero));
    }

    private static Vector2 screen(Camera camera, MenuFocusable f)
    {
        var p = camera.WorldToScreenPoint(f.Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}
