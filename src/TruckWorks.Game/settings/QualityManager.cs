using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game;

/// <summary>
/// The quality mode picked from the measured frame rate, kept across runs. A mode touches
/// anti-aliasing, texture filtering and shadows; while the player has picked a level on the
/// graphics page (or the command line gave one), that level keeps those settings and the mode is only recorded.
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

    public static QualityMode defaultMode = QualityMode.HIGH;

    private static QualityMode _currentMode = QualityMode.NONE;

    /// <summary>The mode applied last in this run of the app (NONE until the first apply).</summary>
    public static QualityMode appliedMode => _currentMode;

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
            _currentMode = value;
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
        if (mode == _currentMode) return;
        if (mode != QualityMode.NONE && !GraphicsPreferences.QualityFixed) apply(mode);
        currentMode = mode;
    }

    private static void apply(QualityMode mode)
    {
        QualitySettings.AntiAliasing = 0;
        QualitySettings.AnisotropicFiltering = mode switch
        {
            QualityMode.LOW => AnisotropicFiltering.Disable,
            QualityMode.NORMAL => AnisotropicFiltering.Enable,
            _ => AnisotropicFiltering.ForceEnable,
        };
        QualitySettings.Shadows = ShadowQuality.Disable;
    }

    internal static void ResetStatics()
    {
        defaultMode = QualityMode.HIGH;
        _currentMode = QualityMode.NONE;
    }
}
