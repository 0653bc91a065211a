namespace TruckWorks.Engine.Hosting;

/// <summary>How the window host opens and when it stops.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "TruckWorks";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;

    /// <summary>The smallest size a player can drag the window down to.</summary>
    public const int MinWidth = 640, MinHeight = 480;
    public bool Msaa { get; init; } = true;

    /// <summary>Draws moving bodies between physics steps (off only to compare).</summary>
    public bool Interpolation { get; init; } = true;

    /// <summary>Waits for the display's refresh before showing a frame.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>A frame cap for this run only, over the player's <see cref="Core.Application.FrameRateCap"/> (same meaning).</summary>
    public int? FrameRateCap { get; init; }

    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>PNG written after the last frame when <see cref="MaxFrames"/> is set.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The window's icon in a few sizes (the desktop picks one); none leaves the default.</summary>
    public IReadOnlyList<IconImage> Icons { get; init; } = [];

    /// <summary>Where the window was at the end of the last run (kept on the monitor); null opens it at <see cref="Width"/> × <see cref="Height"/>.</summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>Folder for screenshots taken with the screenshot key.</summary>
    public string? ScreenshotFolder { get; init; }
}
