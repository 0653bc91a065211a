using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Template.Play;

/// <summary>An on-screen button that acts while held: one action on the press, one on the release.</summary>
public class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? pressed;
    public Action? released;

    public bool isHeld { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        isHeld = true;
        pressed?.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        isHeld = false;
        released?.Invoke();
    }

    protected override void OnDisable()
    {
        if (!isHeld) return;
        isHeld = false;
        released?.Invoke();
    }
}
