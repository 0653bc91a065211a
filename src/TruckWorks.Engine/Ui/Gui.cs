using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// The immediate-mode overlay: behaviours call it from OnGUI; the window host draws the
/// commands on top of the frame, the headless host keeps them for tests to read.
/// </summary>
public static class Gui
{
    private static readonly List<GuiCommand> _commands = new();

    /// <summary>The elements issued during the last OnGUI pass.</summary>
    public static IReadOnlyList<GuiCommand> Commands => _commands;

    public static void Label(float x, float y, string text, int fontSize = 20, Color32? color = null) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Label, new Vector4(x, y, 0, 0), text, color ?? Color32.White, fontSize));

    /// <summary>A label at the top of an area, aligned across its width.</summary>
    public static void Label(Vector4 area, string text, int fontSize, Color32 color, TextAlignment alignment) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Label, area, text, color, fontSize, alignment));

    public static void Box(float x, float y, float width, float height, Color32 color) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Box, new Vector4(x, y, width, height), "", color, 0));

    internal static void BeginFrame() => _commands.Clear();

    internal static void Reset() => _commands.Clear();
}
