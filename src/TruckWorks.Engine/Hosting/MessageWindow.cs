using Raylib_cs;

namespace TruckWorks.Engine.Hosting;

/// <summary>
/// A small window with one message and nothing else, for a problem that stops the game before
/// it can start (a player who started it from the desktop has no terminal to read).
/// </summary>
public static class MessageWindow
{
    private const int Width = 760, FontSize = 20, Margin = 28, LineGap = 6;

    /// <summary>
    /// Shows <paramref name="text"/> until the window is closed or Enter or Esc is pressed, or after
    /// <paramref name="maxFrames"/> frames when that is above 0 (saving <paramref name="screenshotPath"/>
    /// then, when given). False when no window could be opened.
    /// </summary>
    public static bool Show(string title, string text, IReadOnlyList<IconImage> icons, int maxFrames = 0, string? screenshotPath = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Measuring text needs the default font, which comes with the window: wrap by a guess first.
        var lines = Wrap(text, t => t.Length * 11);
        Raylib.InitWindow(Width, Height(lines.Count), title);
        if (!Raylib.IsWindowReady()) return false;
        try
        {
            WindowHost.SetIcons(icons);
            lines = Wrap(text, t => Raylib.MeasureText(t, FontSize));
            Raylib.SetWindowSize(Width, Height(lines.Count));
            Raylib.SetTargetFPS(30);
            var frames = 0;
            while (!Raylib.WindowShouldClose() && !Raylib.IsKeyPressed(KeyboardKey.Enter))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 36, 255));
                Raylib.DrawRectangle(0, 0, 8, Raylib.GetScreenHeight(), new Color(230, 120, 30, 255));
                for (var i = 0; i < lines.Count; i++)
                {
                    Raylib.DrawText(lines[i], Margin, Margin + i * (FontSize + LineGap), FontSize, new Color(235, 235, 235, 255));
                }
                Raylib.DrawText("Enter or Esc closes this window.", Margin, Raylib.GetScreenHeight() - Margin - FontSize, FontSize, new Color(150, 160, 175, 255));
                Raylib.EndDrawing();
                frames++;
                if (maxFrames > 0 && frames >= maxFrames)
                {
                    if (screenshotPath != null) WindowHost.SaveScreenshot(screenshotPath);
                    break;
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return true;
    }

    private static int Height(int lines) => Margin * 3 + (lines + 2) * (FontSize + LineGap);

    /// <summary>Breaks <paramref name="text"/> into lines no wider than the window's text column.</summary>
    private static List<string> Wrap(string text, Func<string, int> width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && width(tryLine) > Width - 2 * Margin)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = tryLine;
            }
            lines.Add(line);
        }
        return lines;
    }
}
