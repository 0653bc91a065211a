using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// The graphics page's stored values and what the game does with them at start: switches are
/// stored as 3 for on and 0 for off, any other value reads as off.
/// </summary>
public static class GraphicsPreferences
{
    public const string AmbientSound = "AmbientSound";
    public const string Overlay = "Overlay";
    public const string ShowFPS = "ShowFPS";
    public const string SunShaft = "SunShaft";
    public const string AmplifyColor = "AmplifyColor";
    public const string Fog = "Fog";
    public const string ViewDistance = "ViewDistance";
    public const string Quality = "Quality";
    public const string Resolution = "Resolution";
    public const string RenderScaleKey = "RenderScale";
    public const string FrameCap = "FrameCap";

    public const int On = 3;
    public const int Off = 0;

    /// <summary>Below or at this a stored view distance leaves the scene's own.</summary>
    public const float MinViewDistance = 100f;

    /// <summary>The three levels offered on the page, by engine index.</summary>
    public static readonly (int Index, string Label)[] QualityLevels = [(0, "Fastest"), (3, "Good"), (5, "Fantastic")];

    /// <summary>The three window sizes offered, by stored value.</summary>
    public static readonly (int Id, string Label, int Width, int Height)[] Resolutions =
        [(506, "506", 900, 506), (720, "720P", 1280, 720), (1080, "1080P", 1920, 1080)];

    /// <summary>The render scales offered, by stored value: the percentage of the window, 0 for Auto.</summary>
    public static readonly (int Percent, string Label)[] RenderScales = [(0, "Auto"), (50, "50 %"), (75, "75 %"), (100, "100 %")];

    /// <summary>A render scale given for this run only (the options' --render-scale), or null; never stored.</summary>
    public static int? runRenderScale { get => GameSession.Current.RunRenderScale; set => GameSession.Current.RunRenderScale = value; }

    /// <summary>Draws the 3D picture at an offered percentage of the window, or Auto for 0 and any value not offered.</summary>
    public static void applyRenderScale(int percent) =>
        RenderScale.Fixed = Array.Exists(RenderScales, r => r.Percent == percent) ? percent / 100f : 0f;

    /// <summary>Stores the player's render scale and draws at it from the next frame on.</summary>
    public static void chooseRenderScale(int percent)
    {
        Preferences.SetInt(RenderScaleKey, percent);
        runRenderScale = null;
        applyRenderScale(percent);
    }

    /// <summary>What the page shows: the fixed percentage, or Auto with the share it draws at now.</summary>
    public static string renderScaleText() =>
        RenderScale.IsAuto ? $"AUTO {RenderScale.Current * 100:0} %" : $"{RenderScale.Fixed * 100:0} %";

    /// <summary>
    /// The frame caps offered, in frames per second; -1 draws as fast as the machine can. With none
    /// stored (0) the window draws at the display's rate.
    /// </summary>
    public static readonly (int Fps, string Label)[] FrameCaps = [(30, "30"), (60, "60"), (120, "120"), (144, "144"), (-1, "UNLIMITED")];

    private static bool offeredCap(int fps) => Array.Exists(FrameCaps, c => c.Fps == fps);

    /// <summary>What the page shows for a stored cap.</summary>
    public static string frameCapLabel(int fps) => !offeredCap(fps) ? "DISPLAY" : fps < 0 ? "UNLIMITED" : $"{fps} FPS";

    /// <summary>Holds the window to an offered cap; any other value draws at the display's rate.</summary>
    public static void applyFrameCap(int fps) => Application.FrameRateCap = offeredCap(fps) ? fps : 0;

    public static bool isOn(string key) => Preferences.GetInt(key, Off) == On;

    public static void store(string key, bool on) => Preferences.SetInt(key, on ? On : Off);

    /// <summary>True once the player picked a level on the graphics page; the automatic modes then leave the picture alone.</summary>
    public static bool PlayerChoseQuality => Preferences.HasKey(Quality);

    /// <summary>A level given for this run only (the options' --quality), or null: used instead of the stored level, never stored.</summary>
    public static int? runQuality { get => GameSession.Current.RunQuality; set => GameSession.Current.RunQuality = value; }

    /// <summary>True while the level is the player's or this run's own; the automatic modes then leave the picture alone.</summary>
    public static bool QualityFixed => runQuality != null || PlayerChoseQuality;

    /// <summary>The engine index for a --quality name ("fastest", "good", "fantastic", any case), or null.</summary>
    public static int? qualityByName(string name) =>
        Array.Find(QualityLevels, q => string.Equals(q.Label, name, StringComparison.OrdinalIgnoreCase)) is { Label: not null } q ? q.Index : null;

    public static string? qualityLabel(int index) => Array.Find(QualityLevels, q => q.Index == index).Label;

    public static string? resolutionLabel(int id) => Array.Find(Resolutions, r => r.Id == id).Label;

    /// <summary>
    /// The level a first start uses: software renderers get the cheapest picture, a graphics card
    /// the best. The frame-rate measurement adjusts it later.
    /// </summary>
    public static int machineDefaultLevel(string? rendererName) =>
        rendererName != null && IsSoftwareRenderer(rendererName) ? 0 : 5;

    public static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || name.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
        || name.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>The level picked for this machine by an earlier start, used until the player picks one.</summary>
    public const string MachineLevel = "QualityMachineDefault";

    /// <summary>
    /// Before the window opens: the player's level, else the level an earlier start picked for
    /// this machine (the cheapest on the very first start), and the picture effects.
    /// </summary>
    public static void applyAtStart()
    {
        var level = runQuality ?? (PlayerChoseQuality ? Preferences.GetInt(Quality, 0) : Preferences.GetInt(MachineLevel, 0));
        QualitySettings.SetQualityLevel(level);
        applyRenderScale(runRenderScale ?? Preferences.GetInt(RenderScaleKey, 0));
        RenderSettings.SunShafts = isOn(SunShaft);
        RenderSettings.ColorGrading = isOn(AmplifyColor);
        applyFrameCap(Preferences.GetInt(FrameCap, 0));
    }

    /// <summary>
    /// Once the window is open and knows its renderer and monitor: remembers the machine's level
    /// and uses it unless the player picked one, and sizes the window as stored unless it opened
    /// where the last run left it (<paramref name="windowPlaced"/>).
    /// </summary>
    public static void rendererKnown(string? rendererName, bool windowPlaced = false)
    {
        if (!windowPlaced) applyResolution(Preferences.GetInt(Resolution, 0));
        var level = machineDefaultLevel(rendererName);
        if (Preferences.GetInt(MachineLevel, -1) != level) Preferences.SetInt(MachineLevel, level);
        if (!QualityFixed) QualitySettings.SetQualityLevel(level);
    }

    /// <summary>Sets the window to an offered size, clamped to the monitor; other values change nothing.</summary>
    public static void applyResolution(int id)
    {
        var r = Array.Find(Resolutions, x => x.Id == id);
        if (r.Label == null) return;
        var (w, h) = clampToMonitor(r.Width, r.Height, Screen.MonitorWidth, Screen.MonitorHeight);
        Screen.SetResolution(w, h, fullscreen: false);
    }

    /// <summary>Scales a size down, keeping its aspect, until it fits the monitor (an unknown monitor, 0, fits all).</summary>
    public static (int Width, int Height) clampToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        var k = MathF.Min(1f, MathF.Min((float)monitorWidth / width, (float)monitorHeight / height));
        return ((int)MathF.Floor(width * k), (int)MathF.Floor(height * k));
    }
}
