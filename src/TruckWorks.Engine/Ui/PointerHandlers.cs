namespace TruckWorks.Engine.Ui;

/// <summary>Receives the press of a pointer on its element (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Receives the release of a pointer that was pressed on its element, wherever it is released.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>Receives a release over the same element that took the press.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Receives the movement of a pointer pressed on its element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>Lets an element refuse pointer hits, e.g. while its object is inactive.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint);
}
