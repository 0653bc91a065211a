using System.Numerics;
using System.Text;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Content.Interface;

/// <summary>Colours, looks and small builders shared by the game scene's interface.</summary>
internal static class HudStyle
{
    public static readonly Color32 Plate = new(14, 18, 26, 185);
    public static readonly Color32 NightPlate = new(72, 82, 104, 210);
    public static readonly Color32 Card = new(24, 28, 38);
    public static readonly Color32 CardEdge = new(255, 180, 0, 255);
    public static readonly Color32 Dim = new(0, 0, 0, 150);
    public static readonly Color32 Text = Color32.White;
    public static readonly Color32 SubText = new(178, 188, 204);
    public static readonly Color32 Accent = new(255, 180, 0);
    public static readonly Color32 Neutral = new(120, 136, 164);
    public static readonly Color32 Gas = new(52, 199, 108);
    public static readonly Color32 Brake = new(232, 72, 60);
    public static readonly Color32 Reverse = new(66, 140, 232);
    public static readonly Color32 Lights = new(248, 190, 40);
    public static readonly Color32 Grip = new(0, 0, 0, 70);

    public static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRectangle);
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite Star = new("star", SpriteShape.Star);

    /// <summary>A touch button while pressed or switched on: its colour at full strength.</summary>
    public static readonly Sprite ButtonActive = new("hud-button-active", SpriteShape.RoundedRectangle, Color32.White);

    /// <summary>A touch button at rest: its colour dimmed and see-through.</summary>
    public static readonly Sprite ButtonInactive = new("hud-button", SpriteShape.RoundedRectangle, new Color32(150, 150, 150, 215));

    public static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiBuilder.Rect(name, parent, anchor, position, size);

    /// <summary>A drawn rectangle; decorations let touches through to what lies below.</summary>
    public static SceneObject Box(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color32 color, Sprite? sprite = null, bool touchable = false)
    {
        var o = Rect(name, parent, anchor, position, size);
        UiBuilder.Image(o, color, sprite).RaycastTarget = touchable;
        return o;
    }

    public static UiText Label(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize, Color32 color, TextAlignment alignment = TextAlignment.Center) =>
        UiBuilder.Text(Rect(name, parent, anchor, position, size), text, fontSize, color, alignment);

    /// <summary>A rectangle covering its parent, drawn in <paramref name="color"/>.</summary>
    public static SceneObject Fill(string name, SceneObject parent, Color32 color, Sprite? sprite = null, bool touchable = false)
    {
        var o = UiBuilder.Panel(name, parent);
        UiBuilder.Image(o, color, sprite).RaycastTarget = touchable;
        return o;
    }

    /// <summary>
    /// A panel card with an accent edge and small round corners. Large shapes get corners from
    /// circles: the painter rounds a rectangle by a share of its height, too much for a card.
    /// Returns the card's content rectangle.
    /// </summary>
    public static SceneObject AccentCard(string name, SceneObject parent, Vector2 size)
    {
        var card = Rect(name, parent, Center, Vector2.Zero, size);
        RoundedPanel("Edge", card, size + new Vector2(6, 6), 21f, CardEdge);
        RoundedPanel("Face", card, size, 18f, Card);
        return card;
    }

    /// <summary>An opaque rounded rectangle of any size from two bars and four corner discs.</summary>
    public static void RoundedPanel(string name, SceneObject parent, Vector2 size, float radius, Color32 color)
    {
        var holder = Rect(name, parent, Center, Vector2.Zero, size);
        Box("Wide", holder, Center, Vector2.Zero, new Vector2(size.X, size.Y - 2 * radius), color);
        Box("Tall", holder, Center, Vector2.Zero, new Vector2(size.X - 2 * radius, size.Y), color);
        var corner = new Vector2(size.X / 2 - radius, size.Y / 2 - radius);
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Box("Corner", holder, Center, new Vector2(sx * corner.X, sy * corner.Y), new Vector2(2 * radius, 2 * radius), color, Circle);
    }

    /// <summary>A tap button of a panel: rounded plate, caption, <paramref name="onClick"/> on a tap.</summary>
    public static Button PanelButton(string name, SceneObject parent, Vector2 position, Vector2 size, string caption,
        Color32 color, Action onClick, float fontSize = 26)
    {
        var o = Rect(name, parent, Center, position, size);
        UiBuilder.Image(o, color, Rounded);
        Label("Caption", o, Center, Vector2.Zero, size, caption, fontSize, Text);
        var button = o.AddComponent<Button>();
        button.Clicked += onClick;
        return button;
    }

    /// <summary>A triangle pointing left or right, laid out from thin bars (the painter draws no rotated shapes).</summary>
    public static void Triangle(string name, SceneObject parent, Vector2 position, Vector2 size, bool pointsRight, Color32 color,
        float tipHeight = 0f)
    {
        var holder = Rect(name, parent, Center, position, size);
        const int bars = 16;
        var barWidth = size.X / bars;
        for (var i = 0; i < bars; i++)
        {
            // Tallest at the base, narrowing to the tip (cut off at tipHeight for a cone).
            var fromBase = (i + 0.5f) / bars;
            var height = size.Y * (1f - fromBase) + tipHeight * fromBase;
            var x = pointsRight ? -size.X / 2 + (i + 0.5f) * barWidth : size.X / 2 - (i + 0.5f) * barWidth;
            Box("Bar", holder, Center, new Vector2(x, 0), new Vector2(barWidth + 0.6f, height), color);
        }
    }

    /// <summary>Breaks a text into lines of at most <paramref name="maxChars"/> characters at blanks.</summary>
    public static string Wrap(string text, int maxChars)
    {
        var result = new StringBuilder();
        var line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line > 0 && line + 1 + word.Length > maxChars)
            {
                result.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                result.Append(' ');
                line++;
            }
            result.Append(word);
            line += word.Length;
        }
        return result.ToString();
    }

    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
    public static readonly Vector2 Right = new(1f, 0.5f);
}
