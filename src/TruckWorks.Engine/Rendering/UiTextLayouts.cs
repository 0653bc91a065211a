using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Rendering;

/// <summary>Measures a run of text: its width at a font size and letter spacing.</summary>
internal delegate float TextMeasure(string text, float fontSize, float spacing);

/// <summary>
/// Interface texts cut into coloured runs and placed within their rectangle, kept per text while its
/// text, size, colour, alignment and rectangle size stay, so a steady label is parsed and measured once.
/// </summary>
internal sealed class UiTextLayouts(TextMeasure measure)
{
    public readonly record struct Run(string Text, Vector2 Offset, Color32 Color);

    public sealed class Layout
    {
        internal string Text = "";
        internal float FontSize;
        internal Color32 Color;
        internal TextAlignment Alignment;
        internal Vector2 Size;
        internal int LastFrame;

        /// <summary>The runs, each offset from the rectangle's top-left corner.</summary>
        public readonly List<Run> Runs = new();

        public float FontSizeOnScreen { get; internal set; }
        public float Spacing { get; internal set; }

        internal bool Matches(UiText t, float fontSize, Vector2 size) =>
            Text == t.Text && FontSize == fontSize && Color == t.Color && Alignment == t.Alignment && Size == size;
    }

    private readonly Dictionary<UiText, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> _gone = new();
    private int _frame;

    /// <summary>Layouts made since this cache was created (to see that steady texts are not redone).</summary>
    public int LayoutsMade { get; private set; }

    public int Count => _layouts.Count;

    /// <summary>Call once per frame: drops the layouts of texts not drawn for a while.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        foreach (var (text, layout) in _layouts)
            if (_frame - layout.LastFrame > 600) _gone.Add(text);
        foreach (var text in _gone) _layouts.Remove(text);
        _gone.Clear();
    }

    /// <summary>The layout of the text in a rectangle of the given size at the canvas scale.</summary>
    public Layout For(UiText text, Vector2 size, float scale)
    {
        var fontSize = MathF.Max(6f, text.FontSize * scale);
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new Layout();
            _layouts[text] = layout;
            Make(text, fontSize, size, layout);
        }
        else if (!layout.Matches(text, fontSize, size))
        {
            Make(text, fontSize, size, layout);
        }
        layout.LastFrame = _frame;
        return layout;
    }

    private void Make(UiText txt, float fontSize, Vector2 size, Layout layout)
    {
        LayoutsMade++;
        layout.Text = txt.Text;
        layout.FontSize = fontSize;
        layout.Color = txt.Color;
        layout.Alignment = txt.Alignment;
        layout.Size = size;
        layout.Runs.Clear();
        var spacing = fontSize / 20f;
        layout.FontSizeOnScreen = fontSize;
        layout.Spacing = spacing;
        var lines = txt.Text.Split('\n');
        var lineHeight = fontSize * 1.15f;
        var y = (size.Y - lineHeight * lines.Length) / 2f;
        foreach (var line in lines)
        {
            var runs = RichText.Parse(line, txt.Color);
            var widths = new float[runs.Count];
            var width = 0f;
            for (var i = 0; i < runs.Count; i++) width += widths[i] = measure(runs[i].Text, fontSize, spacing);
            var x = txt.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => size.X - width,
                _ => (size.X - width) / 2f,
            };
            for (var i = 0; i < runs.Count; i++)
            {
                var (text, color) = runs[i];
                layout.Runs.Add(new Run(text, new Vector2(x, y), color with { A = (byte)(color.A * txt.Color.A / 255) }));
                x += widths[i];
            }
            y += lineHeight;
        }
    }
}
