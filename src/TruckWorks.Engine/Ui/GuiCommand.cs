using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Engine.Ui;

/// <summary>One element drawn by the immediate-mode overlay this frame.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Vector4 Rect, string Text, Color32 Color, int FontSize);
