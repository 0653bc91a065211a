using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game;

/// <summary>
/// The on-screen log: every line given to <see cref="Log(string)"/> (the game feeds it its own
/// warnings and errors), shown top left while <see cref="guiMode"/> is on.
/// </summary>
public class Debuger : Behaviour
{
    public bool guiMode;

    public static string text = "";

    private const float Width = 100f, Height = 700f;
    private const int FontSize = 14;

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
        if (!guiMode) return;
        Gui.Label(new Vector4(10, 10, Width, Height), visibleTail(text, (int)(Height / (FontSize + 2))), FontSize, Color32.White, TextAlignment.Left);
    }

    /// <summary>The last lines that fit the label's height: the newest stay on screen.</summary>
    internal static string visibleTail(string all, int lines)
    {
        var at = all.Length;
        for (var n = 0; n < lines && at > 0; n++) at = all.LastIndexOf('\n', at - 1);
        return at <= 0 ? all : all[(at + 1)..];
    }

    internal static void ResetStatics() => text = "";
}
