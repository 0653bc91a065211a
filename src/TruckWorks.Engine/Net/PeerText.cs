using System.Globalization;
using System.Text;

namespace TruckWorks.Engine.Net;

/// <summary>
/// Texts that other players (or the server) chose, made safe for one log line: line breaks,
/// control and format characters (bidirectional overrides included) and backslashes are
/// written as escapes, and a long text is cut short.
/// </summary>
public static class PeerText
{
    /// <summary>Characters kept of a peer's text before it is cut off with "…".</summary>
    public const int MaxLength = 120;

    public static string Escape(string? text)
    {
        if (text == null) return "(none)";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength) + 8);
        var kept = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (kept++ == MaxLength)
            {
                sb.Append('…');
                break;
            }
            switch (rune.Value)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    var category = Rune.GetUnicodeCategory(rune);
                    if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
                        sb.Append(@"\u").Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(rune.ToString());
                    break;
            }
        }
        return sb.ToString();
    }
}
