/*
 * Holds the player's control type and speed units, backed by Preferences, plus plain static tuning
 * values that are not stored. Each getter returns the cached value, else parses the stored name,
 * else saves and returns a default. The setters update cache and store together, so changes should
 * go through them and not through the public fields.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game;

/// <summary>Persisted control type and speed units (cached after the first read) and fixed tuning switches.</summary>
public static class GameSettings
{
    /// <summary>
    /// None marks a value not read yet. The member names are what is stored, so renaming one makes
    /// saved settings unreadable; the numbers are not stored.
    /// </summary>
    public enum controlType
    {
        None = 0,
        Gyro = 1,
        LRButtons = 2,
        SWheel = 3,
    }

    public enum speedUnits
    {
        None = 0,
        KMH = 1,
        MPH = 2,
    }

    public static float speedMultiplier = 2.0f;
    public static bool unlockAll = false;
    public static controlType currentControlTypeSetting = controlType.None;
    public static speedUnits currentSpeedUnitsSetting = speedUnits.None;
    public static float fullyDamageMinForce = 5.0f;

    private const string ControlTypeKey = "ControlType";
    private const string SpeedUnitsKey = "SpeedUnits";

    public static controlType getControlType()
    {
        if (currentControlTypeSetting != controlType.None) return currentControlTypeSetting;

        var stored = Preferences.GetString(ControlTypeKey, "");
        if (stored.Length > 0)
        {
            if (tryParseName(stored, out controlType parsed))
            {
                currentControlTypeSetting = parsed;
                return parsed;
            }
            Log.Warning($"settings: unknown control type \"{stored}\" under {ControlTypeKey}, using {controlType.LRButtons}");
        }

        // Saving the default replaces a missing or unknown entry, so the warning does not come
        // back on the next start.
        setControlType(controlType.LRButtons);
        return controlType.LRButtons;
    }

    public static void setControlType(controlType value)
    {
        currentControlTypeSetting = value;
        Preferences.SetString(ControlTypeKey, value.ToString());
    }

    public static speedUnits getSpeedUnits()
    {
        if (currentSpeedUnitsSetting != speedUnits.None) return currentSpeedUnitsSetting;

        var stored = Preferences.GetString(SpeedUnitsKey, "");
        if (stored.Length > 0)
        {
            if (tryParseName(stored, out speedUnits parsed))
            {
                currentSpeedUnitsSetting = parsed;
                return parsed;
            }
            Log.Warning($"settings: unknown speed units \"{stored}\" under {SpeedUnitsKey}, using {speedUnits.KMH}");
        }

        setSpeedUnits(speedUnits.KMH);
        return speedUnits.KMH;
    }

    public static void setSpeedUnits(speedUnits value)
    {
        currentSpeedUnitsSetting = value;
        Preferences.SetString(SpeedUnitsKey, value.ToString());
    }

    /// <summary>
    /// Gives an empty string when nothing is stored under the name.
    /// </summary>
    public static string getPreference(string name) => Preferences.GetString(name, "");

    /// <summary>
    /// Bypasses the cache: writing "ControlType" or "SpeedUnits" here does not change a value the
    /// getters have already cached.
    /// </summary>
    public static void setPreference(string name, string value) => Preferences.SetString(name, value);

    // Enum.TryParse would also take "2", " Gyro" or "gyro"; only the exact names we write are valid.
    private static bool tryParseName<T>(string text, out T value) where T : struct, Enum
    {
        foreach (var candidate in Enum.GetValues<T>())
        {
            if (string.Equals(candidate.ToString(), text, StringComparison.Ordinal))
            {
                value = candidate;
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Clears the cached settings but not the stored ones, so the next getter reads Preferences
    /// again. The values must match the field initialisers above.
    /// </summary>
    internal static void ResetStatics()
    {
        speedMultiplier = 2.0f;
        unlockAll = false;
        currentControlTypeSetting = controlType.None;
        currentSpeedUnitsSetting = speedUnits.None;
        fullyDamageMinForce = 5.0f;
    }
}
