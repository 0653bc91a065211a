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
    private static readonly List<Canvas> _all = new();

    internal static void ResetAll() => _all.Clear();

    /// <summary>Every attached canvas, including those on inactive objects, in attach order.</summary>
    public static IReadOnlyList<Canvas> All => _all;

    internal override void OnAttached() => _all.Add(this);

    internal override void OnDetached() => _all.Remove(this);

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Higher orders draw on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => MathF.Min(Screen.Height / ReferenceResolution.Y, Screen.Width / ReferenceResolution.X);

    /// <summary>Size of the canvas in canvas units: the reference size grown along the screen's longer side.</summary>
    public Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);
}
