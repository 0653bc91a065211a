using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// The quality mode picked from the measured frame rate, kept across runs. A mode by itself
/// changes no picture: the level in force (the player's, else the machine's) stays until frames
/// really miss (<see cref="FrameMisses"/>); then, unless the player (or the command line) picked a level, a report lowers
/// it to the next offered level down (to the cheapest one for <c>LOW</c>).
/// </summary>
public static class QualityManager
{
    public enum QualityMode
    {
        NONE = 0,
        LOW = 1,
        NORMAL = 2,
        HIGH = 3,
        VERY_HIGH = 4,
    }

    public const string PrefKey = "QualityManager_qualitymode";

    public static QualityMode defaultMode { get => GameSession.Current.DefaultQualityMode; set => GameSession.Current.DefaultQualityMode = value; }

    /// <summary>The mode applied last in this run of the app (NONE until the first apply).</summary>
    public static QualityMode appliedMode => GameSession.Current.AppliedQualityMode;

    /// <summary>Reads the stored mode; writing applies nothing, it remembers and stores the mode.</summary>
    public static QualityMode currentMode
    {
        get
        {
            var name = Preferences.GetString(PrefKey, defaultMode.ToString());
            return Enum.TryParse<QualityMode>(name, ignoreCase: false, out var m) && Enum.IsDefined(m) && name == m.ToString() ? m : defaultMode;
        }
        set
        {
            GameSession.Current.AppliedQualityMode = value;
            Preferences.SetString(PrefKey, value.ToString());
        }
    }

    /// <summary>Reports the stored mode and applies it.</summary>
    public static void setQualitySettings()
    {
        var mode = currentMode;
        NativeController.trackEvent("quality " + mode);
        setQualitySettings(mode);
    }

    public static void setQualitySettings(QualityMode mode)
    {
        if (mode == GameSession.Current.AppliedQualityMode) return;
        currentMode = mode;
    }

    /// <summary>
    /// After a report of <paramref name="mode"/>: with frames really missing and no level picked by
    /// the player, the next offered level below the one in force (the cheapest for <c>LOW</c>).
    /// Returns the level lowered to, or null when the picture stays.
    /// </summary>
    public static int? lowerOnMisses(QualityMode mode, FrameMisses misses)
    {
        if (!misses.Missing || GraphicsPreferences.QualityFixed || mode == QualityMode.NONE) return null;
        var now = QualitySettings.CurrentLevel;
        var offered = GraphicsPreferences.QualityLevels;
        var lower = mode == QualityMode.LOW ? offered[0].Index : offered.LastOrDefault(q => q.Index < now, offered[0]).Index;
        if (lower >= now) return null;
        QualitySettings.SetQualityLevel(lower);
        Log.Info($"Frames miss their budget: quality lowered to {QualitySettings.Names[lower]}");
        return lower;
    }
}
