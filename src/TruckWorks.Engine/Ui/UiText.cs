using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// A text of the interface inside its object's rectangle. Supports colour tags
/// ("&lt;color=red&gt;…&lt;/color&gt;", case-insensitive) when drawn.
/// </summary>
public sealed class UiText : Behaviour
{
    public string Text { get; set; } = "";

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();
}
