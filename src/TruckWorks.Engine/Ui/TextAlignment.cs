/*
 * Says where text sits across the width of its rectangle.
 */
namespace TruckWorks.Engine.Ui;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
