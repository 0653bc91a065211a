namespace TruckWorks.Engine.Core;

/// <summary>Size of the drawing surface in pixels and its dots per inch; set by the host.</summary>
public static class Screen
{
    /// <summary>The drawing surface as one engine context knows it.</summary>
    internal sealed class State
    {
        public int Width = 1280;
        public int Height = 720;
        public float Dpi = 96f;
        public bool FullScreen;
        public int MonitorWidth;
        public int MonitorHeight;
        public (int Width, int Height, bool FullScreen)? PendingResolution;
    }

    private static State S => EngineContext.Current.ScreenState;

    public static int Width { get => S.Width; internal set => S.Width = value; }

    public static int Height { get => S.Height; internal set => S.Height = value; }

    public static float Dpi { get => S.Dpi; internal set => S.Dpi = value; }

    /// <summary>Whether the window fills the monitor (F11 or a resolution asked for full screen); set by the window host.</summary>
    public static bool FullScreen { get => S.FullScreen; internal set => S.FullScreen = value; }

    /// <summary>Size of the monitor the window is on, in pixels; 0 while unknown (headless).</summary>
    public static int MonitorWidth { get => S.MonitorWidth; private set => S.MonitorWidth = value; }

    public static int MonitorHeight { get => S.MonitorHeight; private set => S.MonitorHeight = value; }

    /// <summary>Set by the window host (and tests).</summary>
    public static void SetMonitorSize(int width, int height)
    {
        MonitorWidth = Math.Max(0, width);
        MonitorHeight = Math.Max(0, height);
    }

    /// <summary>Lets a host or a test set the surface size.</summary>
    public static void SetSize(int width, int height, float dpi = 96f)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi;
    }

    /// <summary>
    /// Asks the window host for a new window size and fullscreen state; it applies the request
    /// before its next frame. The headless host has no window and leaves the request unserved.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullscreen) =>
        PendingResolution = (Math.Max(1, width), Math.Max(1, height), fullscreen);

    /// <summary>The last resolution asked for and not yet applied.</summary>
    public static (int Width, int Height, bool FullScreen)? PendingResolution { get => S.PendingResolution; internal set => S.PendingResolution = value; }
}
