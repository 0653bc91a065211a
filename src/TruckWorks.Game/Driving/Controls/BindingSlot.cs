namespace TruckWorks.Game.Driving.Controls;

/// <summary>The four inputs an action can have: two keys and two gamepad inputs.</summary>
public enum BindingSlot
{
    Key,
    AltKey,
    Pad,
    AltPad,
}
