using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// Root of an interface tree. Layout is in canvas units of a reference resolution, scaled to
/// the screen so the whole reference area fits: by the height in windows wider than the
/// reference, by the width in narrower ones (the canvas then grows taller), so corner-pinned
/// parts never close in on each other.
/// </summary>
public sealed class Canvas : Component
{
    // In Registered<Canvas>.All while attached, on inactive objects too, in attach order.
    internal override void OnAttached() => Registered<Canvas>.Add(this);

    internal override void OnDetached() => Registered<Canvas>.Remove(this);

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Higher orders draw on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => MathF.Min(Screen.Height / ReferenceResolution.Y, Screen.Width / ReferenceResolution.X);

    /// <summary>Size of the canvas in canvas units: the reference size grown along the screen's longer side.</summary>
    public Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);
}
