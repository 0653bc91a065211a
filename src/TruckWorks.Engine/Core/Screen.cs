namespace TruckWorks.Engine.Core;

/// <summary>Size of the drawing surface in pixels and its dots per inch; set by the host.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Whether the window fills the monitor (F11 or a resolution asked for full screen); set by the window host.</summary>
    public static bool FullScreen { get; internal set; }

    /// <summary>Size of the monitor the window is on, in pixels; 0 while unknown (headless).</summary>
    public static int MonitorWidth { get; private set; }

    public static int MonitorHeight { get; private set; }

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
    public static (int Width, int Height, bool FullScreen)? PendingResolution { get; internal set; }

    internal static void Reset()
    {
        SetSize(1280, 720);
        SetMonitorSize(0, 0);
        FullScreen = false;
        PendingResolution = null;
    }
}
