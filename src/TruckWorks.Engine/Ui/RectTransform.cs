using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// A rectangle of the interface, placed in its parent rectangle (or its canvas) by anchors,
/// a pivot, an anchored position and a size delta, all in canvas units with y pointing down.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower anchor as a fraction of the parent rectangle, (0, 0) = top left.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span (the full size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get => ParentSize() * (AnchorMax - AnchorMin) + SizeDelta;
        set => SizeDelta = value - ParentSize() * (AnchorMax - AnchorMin);
    }

    /// <summary>Top-left corner and size in canvas units.</summary>
    public (Vector2 Position, Vector2 Size) CanvasRect
    {
        get
        {
            var (parentPos, parentSize) = ParentRect();
            var size = parentSize * (AnchorMax - AnchorMin) + SizeDelta;
            var anchorRef = parentPos + parentSize * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
            var topLeft = anchorRef + AnchoredPosition - size * Pivot;
            return (topLeft, size);
        }
    }

    /// <summary>Top-left corner and size in screen pixels.</summary>
    public (Vector2 Position, Vector2 Size) ScreenRect
    {
        get
        {
            var (p, s) = CanvasRect;
            var k = Canvas?.ScaleFactor ?? 1f;
            return (p * k, s * k);
        }
    }

    /// <summary>True when a screen pixel lies inside the rectangle.</summary>
    public bool Contains(Vector2 screenPixel)
    {
        var (p, s) = ScreenRect;
        return screenPixel.X >= p.X && screenPixel.Y >= p.Y && screenPixel.X <= p.X + s.X && screenPixel.Y <= p.Y + s.Y;
    }

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    private Vector2 ParentSize() => ParentRect().Size;

    private (Vector2 Position, Vector2 Size) ParentRect()
    {
        var parent = Transform.Parent;
        if (parent != null)
        {
            var rt = parent.SceneObject.GetComponent<RectTransform>();
            if (rt != null) return rt.CanvasRect;
            var canvas = parent.SceneObject.GetComponentInParent<Canvas>();
            if (canvas != null) return (Vector2.Zero, canvas.Size);
        }
        var own = SceneObject.GetComponent<Canvas>();
        return (Vector2.Zero, own?.Size ?? new Vector2(Screen.Width, Screen.Height));
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}
