/*
 * Picks the shape a sprite is drawn with; Sprite defaults to Rectangle.
 */
namespace TruckWorks.Engine.Ui;

public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Star,
    Arrow,
}
