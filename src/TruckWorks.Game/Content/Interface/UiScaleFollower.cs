using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Content.Interface;

/// <summary>Draws an interface element at its object's scale (the painter draws rectangles unscaled).</summary>
public class UiScaleFollower : Behaviour
{
    public Vector2 baseSize;

    private RectTransform? rect;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        if (rect != null) baseSize = rect.SizeDelta;
    }

    protected override void LateUpdate()
    {
        if (rect == null) return;
        var s = Transform.LocalScale;
        rect.SizeDelta = new Vector2(baseSize.X * s.X, baseSize.Y * s.Y);
    }
}
