/*
 * Keeps text on a single log line by replacing control, line-separating and format characters with
 * backslash escapes.
 */
using System.Globalization;
using System.Text;

namespace TruckWorks.RoomServer;

/// <summary>Makes text safe for a line of the log: control and line-separating characters become escapes.</summary>
internal static class LogText
{
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        // Text with nothing to escape comes back as the same instance; otherwise i stands at the
        // first character to escape and the part before it is copied in one go.
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085' || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
}
