using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// A text of the interface inside its object's rectangle. Supports colour tags
/// ("&lt;color=red&gt;…&lt;/color&gt;", case-insensitive) when drawn.
/// </summary>
public sealed class UiText : Graphic
{
    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    // Labels let touches through to what lies under them unless asked otherwise.
    public UiText() => RaycastTarget = false;
}
