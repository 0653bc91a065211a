using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// Alternative wheel widget turned by the finger's angle around its centre; it springs back
/// when released. It only offers its value and leaves the steering state alone.
/// </summary>
public class SteeringWheel0 : Behaviour
{
    /// <summary>The interface image that is the wheel.</summary>
    public UiImage? UI_Element;
    public RectTransform? rectT;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;

    /// <summary>Degrees per second of the return to the centre.</summary>
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;

    /// <summary>Inside this radius (pixels) the finger's angle is too unsteady to follow.</summary>
    private const float DeadRadius = 20f;

    protected override void Start()
    {
        if (UI_Element == null) return;
        rectT = UI_Element.Rect;
        if (rectT != null)
        {
            var (pos, size) = rectT.ScreenRect;
            centerPoint = pos + size / 2f;
        }

        var events = UI_Element.SceneObject.GetComponent<WheelEvents>() ?? UI_Element.SceneObject.AddComponent<WheelEvents>();
        events.down.Add(pressed);
        events.drag.Add(dragged);
        events.up.Add(released);
    }

    public float GetClampedValue() => wheelAngle / maximumSteeringAngle;

    public float GetAngle() => wheelAngle;

    // Hidden while held: the release never arrives, so the wheel returns on its own once shown again.
    protected override void OnDisable() => wheelBeingHeld = false;

    protected override void Update()
    {
        if (!wheelBeingHeld && MathF.Abs(wheelAngle) > 1e-5f)
        {
            var step = wheelReleasedSpeed * Time.DeltaTime;
            if (MathF.Abs(wheelAngle) <= step) wheelAngle = 0f;
            else wheelAngle -= MathF.Sign(wheelAngle) * step;
        }
        if (UI_Element != null)
            UI_Element.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -wheelAngle * MathF.PI / 180f);
    }

    private void pressed(PointerEvent e)
    {
        wheelBeingHeld = true;
        wheelPrevAngle = angleFromUp(e.Position);
    }

    private void dragged(PointerEvent e)
    {
        var a = angleFromUp(e.Position);
        if (Vector2.Distance(e.Position, centerPoint) > DeadRadius)
        {
            if (e.Position.X > centerPoint.X) wheelAngle += a - wheelPrevAngle;
            else wheelAngle -= a - wheelPrevAngle;
        }
        wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = a;
    }

    private void released(PointerEvent e)
    {
        dragged(e);
        wheelBeingHeld = false;
    }

    /// <summary>Unsigned angle in degrees between the screen's up direction and the pointer seen from the centre.</summary>
    private float angleFromUp(Vector2 pointer)
    {
        var v = pointer - centerPoint;
        var length = v.Length();
        if (length < 1e-5f) return 0f;
        // Screen y grows downwards, so up is (0, -1).
        var cos = Math.Clamp(-v.Y / length, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>Pointer handlers put on the wheel image when none are there (the image's event list).</summary>
    internal sealed class WheelEvents : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        internal readonly List<Action<PointerEvent>> down = new();
        internal readonly List<Action<PointerEvent>> drag = new();
        internal readonly List<Action<PointerEvent>> up = new();

        public void OnPointerDown(PointerEvent e) { foreach (var h in down) h(e); }

        public void OnDrag(PointerEvent e) { foreach (var h in drag) h(e); }

        public void OnPointerUp(PointerEvent e) { foreach (var h in up) h(e); }
    }
}
