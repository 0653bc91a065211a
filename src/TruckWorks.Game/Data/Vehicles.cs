/*
 * Builds the fixed list of trucks once per session and answers lookups by name, by position and by
 * star total. The constructor fills the ordered dictionary first and then derives the position map
 * from it, so a lookup by index goes from position to name to truck. Both collections are public
 * and can be changed, and the map does not follow later changes to the trucks until
 * createVehicleNameMap runs again.
 */
namespace TruckWorks.Game.Data;

/// <summary>The built-in truck catalogue, in the order the menus and level groups follow.</summary>
public class Vehicles
{
    /// <summary>The game session's catalogue, made on first use.</summary>
    public static Vehicles instance => GameSession.Current.Vehicles ??= new Vehicles();

    /// <summary>Trucks by name; iteration order is catalogue order.</summary>
    public OrderedDictionary<string, Vehicle> vehicles = new(StringComparer.Ordinal);

    /// <summary>Catalogue position to truck name.</summary>
    public Dictionary<int, string> vehicleNameMap = new();

    private Vehicles()
    {
        // The order of these calls sets the catalogue positions, and each id here equals its
        // position. Star thresholds rise down the list, which getUnlockedVehicle relies on to find
        // the lowest one crossed.
        add(0, "Ford F550", "Ford", 0.1f, 1.0f, 0.4f, 0.1f, 0, "");
        add(1, "Belarus 922", "Belarus", 0.4f, 0.3f, 0.6f, 0.3f, 0, "");
        add(2, "Cargostar 1710", "Cargostar", 0.1f, 0.5f, 0.5f, 0.5f, 25, "achievement_cargostar_1710");
        add(3, "Mack Superliner", "Mack", 0.2f, 0.6f, 0.5f, 0.2f, 42, "achievement_mack_superliner");
        add(4, "AM General M939", "AM General", 0.5f, 0.5f, 0.5f, 0.1f, 56, "achievement_am_general_m939");
        add(5, "Man TGX", "Man", 1.0f, 0.5f, 0.4f, 0.2f, 70, "achievement_man_tgx");
        add(6, "Mack DM600", "Mack", 0.5f, 0.6f, 0.5f, 0.9f, 85, "achievement_mack_dm600");
        add(7, "Man TGA Mixer", "Man", 0.3f, 0.7f, 0.5f, 0.6f, 99, "achievement_man_tga_mixer");
        add(8, "Caterpiller 962H", "Caterpiller", 0.7f, 0.6f, 0.7f, 0.6f, 113, "achievement_caterpiller_962h");
        add(9, "Man TGM", "Man", 0.7f, 0.7f, 0.8f, 0.5f, 127, "achievement_man_tgm");
        add(10, "Iveco Stralis", "Iveco", 0.6f, 0.7f, 0.7f, 0.6f, 141, "achievement_iveco_stralis");
        add(11, "Scania R730", "Scania", 0.7f, 0.7f, 0.8f, 0.2f, 155, "achievement_scania_r730");
        add(12, "Daf XF105", "Daf", 0.6f, 0.5f, 0.7f, 0.3f, 169, "achievement_daf_xf105");
        add(13, "Komatsu HA250", "Komatsu", 3.0f, 0.7f, 1.0f, 0.3f, 183, "achievement_komatsu_ha250");
        add(14, "XCMG Qay500", "XCMG", 1.0f, 1.0f, 1.0f, 1.0f, 197, "achievement_xcmg_qay500");
        add(15, "Caterpiller 777", "Caterpiller", 3.0f, 0.5f, 1.0f, 1.0f, 211, "achievement_caterpiller_777");
        createVehicleNameMap();
    }

    private void add(int id, string name, string brand, float engine, float speed, float brakes, float controls,
        int minStarsToUnlock, string achievementName)
    {
        // Add throws on a name already present, so two trucks can't share one.
        vehicles.Add(name, new Vehicle(id, name, brand, engine, speed, brakes, controls)
        {
            minStarsToUnlock = minStarsToUnlock,
            achievementName = achievementName,
        });
    }

    public Vehicle? getByName(string name) => vehicles.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Looks up by catalogue position, not by the id field; a position outside the map gives null.
    /// </summary>
    public Vehicle? getByIndex(int index) =>
        vehicleNameMap.TryGetValue(index, out var name) ? getByName(name) : null;

    public string[] getVehicleNames() => vehicles.Keys.ToArray();

    /// <summary>
    /// Hands out the live dictionary, whereas getVehicleNames returns a separate array.
    /// </summary>
    public OrderedDictionary<string, Vehicle> getLevels() => vehicles;

    /// <summary>
    /// The first truck whose threshold the total crossed going from <paramref name="starsBefore"/>
    /// to <paramref name="starsAfter"/>; a rise over two thresholds reports only the lower one.
    /// </summary>
    public Vehicle? getUnlockedVehicle(int starsBefore, int starsAfter)
    {
        foreach (var vehicle in vehicles.Values)
        {
            // The lower bound is exclusive and the upper inclusive, so each threshold is reported
            // once as the total climbs: 24 to 25 returns the truck needing 25, while 25 to 30
            // returns null. Trucks with threshold 0 don't match when starsBefore is zero or more.
            if (vehicle.minStarsToUnlock > starsBefore && vehicle.minStarsToUnlock <= starsAfter) return vehicle;
        }
        return null;
    }

    public void createVehicleNameMap()
    {
        // Filled apart and assigned at the end, so positions left from an earlier, longer
        // catalogue don't linger.
        var map = new Dictionary<int, string>();
        var position = 0;
        foreach (var name in vehicles.Keys) map[position++] = name;
        vehicleNameMap = map;
    }
}
