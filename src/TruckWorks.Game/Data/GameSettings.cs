/*
 * Gives static access to the settings held by the current game session, and keeps the control type
 * and speed units in Preferences as well. The get methods for those two answer from the session's
 * value, then from the stored name, then from a default that they also store. Their set methods
 * write both places, while the plain properties change the session's value alone. The remaining
 * settings are not written to Preferences here.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Data;

/// <summary>Persisted control type and speed units (cached after the first read) and fixed tuning switches.</summary>
public static class GameSettings
{
    /// <summary>
    /// The member names are what gets stored, so renaming one makes saved choices unreadable and
    /// puts the default in their place. None must keep the value 0, because readChoice takes
    /// default(T) to mean that nothing is cached; the same holds for speedUnits.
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

    /// <summary>The settings of one game session.</summary>
    internal sealed class State
    {
        public float speedMultiplier = 2.0f;
        public bool unlockAll;
        public controlType currentControlTypeSetting = controlType.None;
        public speedUnits currentSpeedUnitsSetting = speedUnits.None;
        public float fullyDamageMinForce = 5.0f;
    }

    /// <summary>
    /// Looked up on each access, so a change of session switches the settings too.
    /// </summary>
    private static State S => GameSession.Current.Settings;

    public static float speedMultiplier { get => S.speedMultiplier; set => S.speedMultiplier = value; }
    public static bool unlockAll { get => S.unlockAll; set => S.unlockAll = value; }
    /// <summary>
    /// Assigning None here clears the cached choice, so the next getControlType reads Preferences
    /// again.
    /// </summary>
    public static controlType currentControlTypeSetting { get => S.currentControlTypeSetting; set => S.currentControlTypeSetting = value; }
    public static speedUnits currentSpeedUnitsSetting { get => S.currentSpeedUnitsSetting; set => S.currentSpeedUnitsSetting = value; }
    public static float fullyDamageMinForce { get => S.fullyDamageMinForce; set => S.fullyDamageMinForce = value; }

    private const string ControlTypeKey = "ControlType";
    private const string SpeedUnitsKey = "SpeedUnits";

    public static controlType getControlType() =>
        readChoice(ref S.currentControlTypeSetting, ControlTypeKey, "control type", controlType.LRButtons);

    public static void setControlType(controlType value) => storeChoice(ref S.currentControlTypeSetting, ControlTypeKey, value);

    public static speedUnits getSpeedUnits() =>
        readChoice(ref S.currentSpeedUnitsSetting, SpeedUnitsKey, "speed units", speedUnits.KMH);

    public static void setSpeedUnits(speedUnits value) => storeChoice(ref S.currentSpeedUnitsSetting, SpeedUnitsKey, value);

    /// <summary>
    /// A missing name gives an empty string, so absent and stored empty look alike to the caller.
    /// </summary>
    public static string getPreference(string name) => Preferences.GetString(name, "");

    public static void setPreference(string name, string value) => Preferences.SetString(name, value);

    /// <summary>
    /// The cached choice, else the stored one, else <paramref name="fallback"/> (stored for next
    /// time). An unreadable stored value is named in the log and replaced.
    /// </summary>
    private static T readChoice<T>(ref T cached, string key, string what, T fallback) where T : struct, Enum
    {
        if (!EqualityComparer<T>.Default.Equals(cached, default)) return cached;

        var stored = Preferences.GetString(key, "");
        if (stored.Length > 0)
        {
            if (tryParseName(stored, out T parsed))
            {
                cached = parsed;
                return parsed;
            }
            Log.Warning($"settings: unknown {what} \"{stored}\" under {key}, using {fallback}");
        }

        // Reached when nothing was stored or the stored name is unknown. Writing the fallback
        // replaces a bad name, so later reads find a valid one and do not warn again.
        storeChoice(ref cached, key, fallback);
        return fallback;
    }

    private static void storeChoice<T>(ref T cached, string key, T value) where T : struct, Enum
    {
        cached = value;
        Preferences.SetString(key, value.ToString());
    }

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
}
