/*
 * Creates scene objects with their interface components already attached. Canvas makes the root,
 * Rect and Panel hang a child under a given object, and Text and Image add a graphic to an object
 * that exists already. Children take their parent as an argument, so a tree is built from the root
 * down.
 */
using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>Shorthands for building interface trees in code.</summary>
public static class UiBuilder
{
    public static SceneObject Canvas(string name)
    {
        var o = new SceneObject(name) { Layer = 5 };
        o.AddComponent<Canvas>();
        var rt = o.AddComponent<RectTransform>();
        // Without this the root would keep RectTransform's default of 100 by 100 units in the
        // centre, and children would be laid out inside that.
        rt.Stretch();
        return o;
    }

    /// <summary>A child rectangle anchored at <paramref name="anchor"/> of its parent (0..1, top left origin).</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = 5 };
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        // Equal anchors span nothing, so SizeDelta is the full size: anchor (0, 0), position (100,
        // 25) and size (200, 50) put the top left corner exactly on the parent's.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>A rectangle covering its whole parent.</summary>
    public static SceneObject Panel(string name, SceneObject parent)
    {
        var o = new SceneObject(name) { Layer = 5 };
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    public static UiText Text(SceneObject on, string text, float fontSize, Color32 color, TextAlignment alignment = TextAlignment.Center) =>
        on.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = alignment;
        });

    /// <summary>
    /// Unlike a UiText, an image stops touches by default, so one drawn over an unrelated button
    /// keeps presses from it.
    /// </summary>
    public static UiImage Image(SceneObject on, Color32 color, Sprite? sprite = null) =>
        on.AddComponent<UiImage>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
        });
}
