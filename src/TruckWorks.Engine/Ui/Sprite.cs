using TruckWorks.Engine.Core;
namespace TruckWorks.Engine.Ui;

/// <summary>A look for interface images: a name plus an optional shape, drawn in code.</summary>
public sealed record Sprite(string Name, SpriteShape Shape = SpriteShape.Rectangle, Color32? Tint = null);
