using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// One element drawn by the immediate-mode overlay this frame. A label's text sits at the top of
/// its rectangle (x, y, width, height), placed across its width by <see cref="Alignment"/>.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Vector4 Rect, string Text, Color32 Color, int FontSize,
    TextAlignment Alignment = TextAlignment.Left);
