using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// A text label in the world. It lies in its object's local XY plane, reading along +X with
/// +Y up, so it reads correctly to a viewer looking along the object's forward axis (a camera
/// with the same rotation as the label). A line is <see cref="LineHeight"/> local units tall:
/// 0.1 × <see cref="FontSize"/> × <see cref="CharacterSize"/>, then scaled by the object.
/// </summary>
public sealed class TextMesh : Component
{
    /// <summary>Font size used when <see cref="FontSize"/> is 0.</summary>
    public const int DefaultFontSize = 13;

    public string Text { get; set; } = "";

    /// <summary>Nominal size of the font; 0 means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    /// <summary>Scales the whole text.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>Distance between lines as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public Color32 Color { get; set; } = Color32.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    /// <summary>How lines of different length line up with each other.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>Switched-off labels are not drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Height of one line in local units before the object's scale.</summary>
    public float LineHeight => 0.1f * (FontSize > 0 ? FontSize : DefaultFontSize) * CharacterSize;

    /// <summary>
    /// Local offset of the top-left corner of a block of the given size from the object's
    /// position, as the anchor places it (y up, so the top is at the larger y).
    /// </summary>
    public Vector2 BlockOrigin(float width, float height)
    {
        var x = Anchor switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => -width / 2f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -width,
            _ => 0f,
        };
        var y = Anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => height / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height,
            _ => 0f,
        };
        return new Vector2(x, y);
    }

    // In Registered<TextMesh>.All while attached, on inactive objects too, in attach order.
    internal override void OnAttached() => Registered<TextMesh>.Add(this);

    internal override void OnDetached() => Registered<TextMesh>.Remove(this);
}
