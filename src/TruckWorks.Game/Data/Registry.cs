using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Data;

/// <summary>
/// Process-wide blackboard: named values that live only in memory, the selected truck,
/// and the truck values the game scene publishes every frame.
/// </summary>
public static class Registry
{
    public static Vector3 vehicleCurrentPosition;
    public static Quaternion cameraRotation;
    public static float vehicleSpeed;
    public static bool isReversing;

    public static Dictionary<string, int> integers = new(StringComparer.Ordinal);
    public static Dictionary<string, float> floats = new(StringComparer.Ordinal);
    public static Dictionary<string, string> strings = new(StringComparer.Ordinal);

    private const string SelectedVehicleName = "SelectedVehicleName";
    private const string SavedVehicleKey = "Memory_SelectedVehicleName";

    public static void setInt(string name, int value) => integers[name] = value;
    public static void setFloat(string name, float value) => floats[name] = value;
    public static void setString(string name, string value) => strings[name] = value;

    public static int getInt(string name) => integers.TryGetValue(name, out var v) ? v : 0;
    public static float getFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public static string getString(string name) => strings.TryGetValue(name, out var v) ? v : "";

    public static string getSelectedVehicle() => getString(SelectedVehicleName);

    /// <summary>The truck chosen in this process, else the one remembered from the last launch.</summary>
    public static string getSelectedOrSavedVehicle()
    {
        var selected = getSelectedVehicle();
        if (selected.Length > 0) return selected;

        var fallback = Vehicles.instance.getByIndex(0)!.name;
        var saved = Preferences.GetString(SavedVehicleKey, fallback);
        setSelectedVehicle(saved);
        return saved;
    }

    public static void setSelectedVehicle(string vehicleName)
    {
        Log.Info(vehicleName);
        Preferences.SetString(SavedVehicleKey, vehicleName);
        setString(SelectedVehicleName, vehicleName);
    }

    internal static void ResetStatics()
    {
        vehicleCurrentPosition = default;
        cameraRotation = default;
        vehicleSpeed = 0f;
        isReversing = false;
        integers = new Dictionary<string, int>(StringComparer.Ordinal);
        floats = new Dictionary<string, float>(StringComparer.Ordinal);
        strings = new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
