using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>Base of the drawn interface elements (images and texts).</summary>
public abstract class Graphic : Behaviour
{
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Whether pointer hits stop at this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();
}
