using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Hosting;

/// <summary>Where the window was and how big, to open it there again at the next start.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>
/// When the mouse cursor shows: hidden while the game allows it and the player drives with keys
/// or a gamepad, back as soon as the mouse moves or the game stops allowing it (a panel opens).
/// </summary>
public sealed class CursorPolicy
{
    private bool _hidden;

    /// <summary>Whether the cursor is hidden after this frame, given what the frame saw.</summary>
    public bool Update(bool mayHide, Vector2 mouseDelta, bool keysOrPadUsed)
    {
        if (!mayHide || mouseDelta != Vector2.Zero) _hidden = false;
        else if (keysOrPadUsed) _hidden = true;
        return _hidden;
    }
}

/// <summary>The window's focus, passed on to the parts that care: the game's rules and the sound.</summary>
public static class WindowFocus
{
    /// <summary>Records the focus for this frame; the sound falls silent while the window has none.</summary>
    public static void Set(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.IsFocused = focused;
        Audio.AudioSystem.Unfocused = !focused;
        Log.Info(focused ? "window: focus back" : "window: focus lost");
    }
}
