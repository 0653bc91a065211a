using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>A pressable interface element: raises <see cref="Clicked"/> on a tap that ends on it.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Buttons that are not interactable ignore pointers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while a pointer holds the button down.</summary>
    public bool IsPressed { get; private set; }

    public event Action? Clicked;

    /// <summary>Raises the click as if tapped (keyboard and gamepad activation use this).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    public void OnPointerDown(PointerEvent e) => IsPressed = Interactable;

    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public void OnPointerClick(PointerEvent e) => Click();
}
