using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Services.Diagnostics;

/// <summary>A button that clicks on release and also once every frame while it is held down.</summary>
public class CustomButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;

    public bool isPressed { get; private set; }

    public event Action? onClick;

    public void OnPointerDown(PointerEvent e) => isPressed = interactable;

    public void OnPointerUp(PointerEvent e) => isPressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) onClick?.Invoke();
    }

    protected override void Update()
    {
        if (isPressed) onClick?.Invoke();
    }

    protected override void OnDisable() => isPressed = false;
}
