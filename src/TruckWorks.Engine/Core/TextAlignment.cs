/*
 * Horizontal placement of text; Left is zero, hence the default value.
 */
namespace TruckWorks.Engine.Core;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
