using System.Diagnostics;

namespace TruckWorks.Engine.Core;

/// <summary>Application settings: frame rate target, platform, quitting and opening links.</summary>
public static class Application
{
    /// <summary>The application state of one engine context.</summary>
    internal sealed class State
    {
        public int TargetFrameRate = -1;
        public int FrameRateCap;
        public int PacedFrameRate;
        public bool QuitRequested;
        public Action<string>? LinkOpener;
        public bool IsFocused = true;
        public bool CursorMayHide;
    }

    private static State S => EngineContext.Current.ApplicationState;

    /// <summary>
    /// The frame rate the game asks for (a phone's power budget). The desktop window draws at the
    /// display's rate instead, held to <see cref="FrameRateCap"/>.
    /// </summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>
    /// Most frames per second the window draws (the player's choice): 0 draws at the display's
    /// rate, below 0 as fast as the machine can (no vsync).
    /// </summary>
    public static int FrameRateCap { get => S.FrameRateCap; set => S.FrameRateCap = value; }

    /// <summary>Frames per second the window host holds itself to now (0: none, or no window).</summary>
    public static int PacedFrameRate { get => S.PacedFrameRate; internal set => S.PacedFrameRate = value; }

    public static string Platform => OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "OSX" : "Unknown";

    public static bool IsMobilePlatform => false;

    /// <summary>Set by <see cref="Quit"/>; hosts end their loop when they see it.</summary>
    public static bool QuitRequested { get => S.QuitRequested; private set => S.QuitRequested = value; }

    /// <summary>Replaces how links are opened (tests record them instead).</summary>
    public static Action<string>? LinkOpener { get => S.LinkOpener; set => S.LinkOpener = value; }

    public static void Quit() => QuitRequested = true;

    /// <summary>Whether the window has the keyboard focus (always, without a window).</summary>
    public static bool IsFocused { get => S.IsFocused; set => S.IsFocused = value; }

    /// <summary>
    /// The game lets the mouse cursor hide (while driving with keys or a gamepad, no panel open);
    /// the window host hides it then until the mouse moves.
    /// </summary>
    public static bool CursorMayHide { get => S.CursorMayHide; set => S.CursorMayHide = value; }

    /// <summary>Opens an http(s) link in the desktop's browser. Other schemes are refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refused to open link '{url}': only http and https links are opened.");
            return false;
        }
        if (LinkOpener != null)
        {
            LinkOpener(uri.AbsoluteUri);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open link: {ex.Message}");
            return false;
        }
    }
}
