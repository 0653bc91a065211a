using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// Root of an interface tree. Layout is in canvas units of a reference resolution, scaled to
/// the screen by its height so the interface keeps its proportions in any window.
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
    public float ScaleFactor => Screen.Height / ReferenceResolution.Y;

    /// <summary>Size of the canvas in canvas units (its width follows the screen's aspect).</summary>
    public Vector2 Size => new(Screen.Width / ScaleFactor, ReferenceResolution.Y);
}
