using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Services.Diagnostics;

/// <summary>
/// The on-screen log: every line given to <see cref="Log(string)"/> (the game feeds it its own
/// warnings and errors), shown on a dark plate at the left while <see cref="guiMode"/> is on,
/// between the HUD's top boxes (mission, health, info) and its steering buttons.
/// </summary>
public class Debuger : Behaviour
{
    public bool guiMode;

    public static string text { get => GameSession.Current.DebugText; set => GameSession.Current.DebugText = value; }

    private const int FontSize = 14, LineHeight = FontSize + 2;

    // In the HUD's 1280 x 720 layout: below the mission box, the arena's health box and the info
    // pill (down to 174), above the steering buttons (from 525).
    private const float Top = 186f, Bottom = 515f, Left = 10f, Width = 480f;

    public static void Log(string log) => text = text + "\n" + log;

    /// <summary>Passes the engine log's warnings and errors on to the overlay.</summary>
    public static void Attach() => Engine.Core.Log.Written += Forward;

    public static void Detach() => Engine.Core.Log.Written -= Forward;

    private static void Forward(LogEntry e)
    {
        if (e.Level is LogLevel.Warning or LogLevel.Error) Log(e.Message);
    }

    protected override void OnGUI()
    {
        if (!guiMode || text.Length == 0) return;
        var area = Area(Screen.Width, Screen.Height);
        var shown = visibleTail(text, Math.Max(1, (int)(area.W / LineHeight))).TrimStart('\n');
        var lines = shown.Count(c => c == '\n') + 1;
        Gui.Box(area.X - 4, area.Y - 4, area.Z + 8, lines * LineHeight + 8, new Color32(0, 0, 0, 170));
        Gui.Label(new Vector4(area.X, area.Y, area.Z, lines * LineHeight), shown, FontSize, Color32.White, TextAlignment.Left);
    }

    /// <summary>Where the log goes on a screen of this size: x, y, width and the height it may fill, in pixels.</summary>
    internal static Vector4 Area(int screenWidth, int screenHeight)
    {
        // As the HUD canvas scales its 1280 x 720 layout.
        var k = MathF.Min(screenWidth / 1280f, screenHeight / 720f);
        var top = Top * k;
        return new Vector4(Left * k, top, MathF.Min(Width * k, screenWidth - 2 * Left * k), MathF.Max(LineHeight, Bottom * k - top));
    }

    /// <summary>The last lines that fit the label's height: the newest stay on screen.</summary>
    internal static string visibleTail(string all, int lines)
    {
        var at = all.Length;
        for (var n = 0; n < lines && at > 0; n++) at = all.LastIndexOf('\n', at - 1);
        return at <= 0 ? all : all[(at + 1)..];
    }
}
