/*
 * Scans a string once from left to right and cuts it into runs of one colour at each recognised
 * tag. Parse holds the colour in force and a stack of the colours outside it, Flush emits the text
 * between tags, and TryColor reads names or hex values. Strip joins the runs of Parse, so both
 * agree on what counts as a tag.
 */
using TruckWorks.Engine.Core;
using System.Globalization;

namespace TruckWorks.Engine.Ui;

/// <summary>Splits a text with colour tags ("&lt;color=red&gt;…&lt;/color&gt;", any letter case) into coloured runs.</summary>
public static class RichText
{
    private static readonly Dictionary<string, Color32> _named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0),
        ["green"] = new Color32(0, 128, 0),
        ["lime"] = new Color32(0, 255, 0),
        ["blue"] = new Color32(0, 0, 255),
        ["yellow"] = new Color32(255, 255, 0),
        ["orange"] = new Color32(255, 165, 0),
        ["white"] = Color32.White,
        ["black"] = Color32.Black,
        ["grey"] = new Color32(128, 128, 128),
        ["gray"] = new Color32(128, 128, 128),
        ["cyan"] = new Color32(0, 255, 255),
        ["magenta"] = new Color32(255, 0, 255),
    };

    public static List<(string Text, Color32 Color)> Parse(string text, Color32 baseColor)
    {
        var runs = new List<(string, Color32)>();
        var stack = new Stack<Color32>();
        var color = baseColor;
        var i = 0;
        var start = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                // IndexOf gives -1 when nothing closes the bracket, and the '<' then stays as
                // ordinary text.
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    // An unreadable colour pushes nothing and leaves the tag in the text as
                    // written.
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"', ' '), out var c))
                    {
                        // Flushing before the colour changes gives earlier text its own colour:
                        // "ab<color=red>cd" emits "ab" in the base colour here, then start moves
                        // to 13, the 'c'.
                        Flush(text, start, i, color, runs);
                        stack.Push(color);
                        color = c;
                        i = start = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(text, start, i, color, runs);
                        // A closing tag with no opener falls back to the base colour and is still
                        // dropped from the text.
                        color = stack.Count > 0 ? stack.Pop() : baseColor;
                        i = start = close + 1;
                        continue;
                    }
                }
            }
            i++;
        }
        Flush(text, start, text.Length, color, runs);
        return runs;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color32.White).Select(r => r.Text));

    private static void Flush(string text, int from, int to, Color32 color, List<(string, Color32)> runs)
    {
        // Empty spans are skipped, so adjacent tags or an empty text add no run.
        if (to > from) runs.Add((text[from..to], color));
    }

    private static bool TryColor(string value, out Color32 color)
    {
        if (_named.TryGetValue(value, out color)) return true;
        if (value.StartsWith('#') && (value.Length == 7 || value.Length == 9) &&
            uint.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            // Each cast keeps the low byte: #FF8000 gives 255, 128, 0. Nine characters carry a
            // fourth byte at the end, so the shifts start at 24.
            color = value.Length == 7
                ? new Color32((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex)
                : new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }
        color = default;
        return false;
    }
}
