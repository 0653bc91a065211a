/*
 * Keeps one session's in-memory values and the selected truck's name. The static members hold
 * nothing themselves: each goes through S to the State of the current GameSession, so another
 * current session means another set of values. Only the truck choice outlives the process, because
 * setSelectedVehicle also writes it to Preferences. getSelectedOrSavedVehicle reads memory first,
 * then the preference, then the catalogue's first truck.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Data;

/// <summary>
/// The game session's blackboard: named values that live only in memory, the selected truck,
/// and the truck values the game scene publishes every frame.
/// </summary>
public static class Registry
{
    /// <summary>The blackboard of one game session.</summary>
    internal sealed class State
    {
        public Vector3 vehicleCurrentPosition;
        public Quaternion cameraRotation;
        public float vehicleSpeed;
        public bool isReversing;
        /// <summary>
        /// Ordinal comparison makes names case-sensitive, so a value must be read with exactly the
        /// spelling it was stored under.
        /// </summary>
        public Dictionary<string, int> integers = new(StringComparer.Ordinal);
        public Dictionary<string, float> floats = new(StringComparer.Ordinal);
        public Dictionary<string, string> strings = new(StringComparer.Ordinal);
    }

    private static State S => GameSession.Current.Registry;

    public static Vector3 vehicleCurrentPosition { get => S.vehicleCurrentPosition; set => S.vehicleCurrentPosition = value; }
    public static Quaternion cameraRotation { get => S.cameraRotation; set => S.cameraRotation = value; }
    public static float vehicleSpeed { get => S.vehicleSpeed; set => S.vehicleSpeed = value; }
    public static bool isReversing { get => S.isReversing; set => S.isReversing = value; }

    /// <summary>
    /// Assigning here swaps the session's whole dictionary, and the new one brings its own key
    /// comparer.
    /// </summary>
    public static Dictionary<string, int> integers { get => S.integers; set => S.integers = value; }
    public static Dictionary<string, float> floats { get => S.floats; set => S.floats = value; }
    public static Dictionary<string, string> strings { get => S.strings; set => S.strings = value; }

    private const string SelectedVehicleName = "SelectedVehicleName";
    private const string SavedVehicleKey = "Memory_SelectedVehicleName";

    public static void setInt(string name, int value) => integers[name] = value;
    public static void setFloat(string name, float value) => floats[name] = value;
    public static void setString(string name, string value) => strings[name] = value;

    /// <summary>
    /// A name never set reads as 0, which a caller can't tell from a stored 0.
    /// </summary>
    public static int getInt(string name) => integers.TryGetValue(name, out var v) ? v : 0;
    public static float getFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public static string getString(string name) => strings.TryGetValue(name, out var v) ? v : "";

    public static string getSelectedVehicle() => getString(SelectedVehicleName);

    /// <summary>The truck chosen in this process, else the one remembered from the last launch.</summary>
    public static string getSelectedOrSavedVehicle()
    {
        var selected = getSelectedVehicle();
        if (selected.Length > 0) return selected;

        // Position 0 must exist in the catalogue, as its truck is the default when no choice was
        // saved.
        var fallback = Vehicles.instance.getByIndex(0)!.name;
        var saved = Preferences.GetString(SavedVehicleKey, fallback);
        // Puts the result in memory so later calls return at the check above; on a first launch
        // this also saves the default truck as the choice.
        setSelectedVehicle(saved);
        return saved;
    }

    public static void setSelectedVehicle(string vehicleName)
    {
        Log.Info(vehicleName);
        Preferences.SetString(SavedVehicleKey, vehicleName);
        setString(SelectedVehicleName, vehicleName);
    }
}
