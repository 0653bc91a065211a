using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Hud;

/// <summary>
/// A HUD touch button: reports presses to the shared input under its own object name and shows
/// a pressed look (the first child's sprite and the item's size).
/// </summary>
public class UI_Item : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Type
    {
        /// <summary>The value is on only within the frame of the press.</summary>
        SingleClick = 0,
        /// <summary>Flips on each release.</summary>
        Switchable = 1,
        /// <summary>On while touched.</summary>
        Holdable = 2,
    }

    public Type type;

    /// <summary>Factor on the element's size while active.</summary>
    public float sizeChange = 1f;

    /// <summary>Inverts the reported value.</summary>
    public bool reverse;

    private bool _active;
    public bool pressed;
    public Vector2 normalSize;
    public Vector2 changedSize;
    public RectTransform? rectTransform;
    public bool showAnim;
    public float startTime;

    public bool active => _active;

    /// <summary>The image of the first child, which carries the active or inactive sprite.</summary>
    public UiImage? switchableImage =>
        Transform.ChildCount == 0 ? null : Transform.GetChild(0).SceneObject.GetComponent<UiImage>();

    protected override void Start() => takeRect();

    public void OnPointerDown(PointerEvent e)
    {
        pressed = true;
        switch (type)
        {
            case Type.SingleClick:
                report(!reverse);
                setActive(true);
                showAnim = true;
                startTime = Time.GameTime;
                break;
            case Type.Holdable:
                report(!reverse);
                setActive(true);
                break;
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        pressed = false;
        switch (type)
        {
            case Type.SingleClick:
                report(reverse);
                setActive(false);
                showAnim = false;
                break;
            case Type.Switchable:
                setActive(!active);
                report(active && !reverse);
                break;
            case Type.Holdable:
                report(reverse);
                setActive(false);
                break;
        }
    }

    /// <summary>
    /// A hidden or disabled item gets no pointer-up: a press still held lets go here, so no
    /// pedal or button stays on behind a panel.
    /// </summary>
    protected override void OnDisable()
    {
        if (!pressed && !(type == Type.SingleClick && showAnim)) return;
        pressed = false;
        if (type == Type.Switchable) return;
        report(reverse);
        setActive(false);
        showAnim = false;
    }

    protected override void Update()
    {
        if (type == Type.SingleClick && showAnim && Time.GameTime - startTime > waitTime()) setActive(false);
    }

    // After everything of the frame has read the press, a single click lets go of its value.
    protected override void LateUpdate()
    {
        if (type == Type.SingleClick) report(reverse);
    }

    public void setActive(bool active)
    {
        takeRect();
        var image = switchableImage;
        var ui = UI_Control.instance;
        if (image != null && ui != null) image.Sprite = active ? ui.activeSprite : ui.inactiveSprite;
        if (rectTransform != null) rectTransform.Size = active ? changedSize : normalSize;
        _active = active;
    }

    private void report(bool value) => InputManager.SetButton(SceneObject.Name, value);

    private static float waitTime() => UI_Control.instance?.waitTime ?? 0f;

    // Also on demand: the scene driver may switch an item on before the item's first frame.
    private void takeRect()
    {
        if (rectTransform != null) return;
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform == null) return;
        normalSize = rectTransform.Size;
        changedSize = normalSize * sizeChange;
    }
}
