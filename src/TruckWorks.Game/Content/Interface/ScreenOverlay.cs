using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Content.Interface;

/// <summary>The screen overlay a player can switch on: a soft dark vignette over the picture, under the HUD.</summary>
public static class ScreenOverlay
{
    public const string Name = "Overlay";

    /// <summary>Below the game panels (which sit at 0).</summary>
    public const int SortOrder = -10;

    private const int Bands = 16;

    public static SceneObject Build()
    {
        var canvas = UiBuilder.Canvas(Name);
        canvas.GetComponent<Canvas>()!.SortOrder = SortOrder;
        // Stacked see-through bands from each edge inwards: darkest at the rim.
        for (var i = 0; i < Bands; i++)
        {
            var depth = (Bands - i) * 0.0175f;
            var shade = new Color32(0, 0, 0, (byte)(12 + i));
            edge(canvas, "Top", new Vector2(0, 0), new Vector2(1, depth), shade);
            edge(canvas, "Bottom", new Vector2(0, 1 - depth), new Vector2(1, 1), shade);
            edge(canvas, "Left", new Vector2(0, 0), new Vector2(depth * 0.6f, 1), shade);
            edge(canvas, "Right", new Vector2(1 - depth * 0.6f, 0), new Vector2(1, 1), shade);
        }
        return canvas;
    }

    private static void edge(SceneObject canvas, string name, Vector2 min, Vector2 max, Color32 shade)
    {
        var o = new SceneObject(name) { Layer = 5 };
        o.Transform.SetParent(canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        UiBuilder.Image(o, shade).RaycastTarget = false;
    }
}
