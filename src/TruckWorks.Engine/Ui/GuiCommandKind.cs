/*
 * Separates the overlay's text commands from its rectangle commands, which carry no text.
 */
namespace TruckWorks.Engine.Ui;

public enum GuiCommandKind
{
    Label,
    Box,
}
