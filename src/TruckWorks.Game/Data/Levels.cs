/*
 * Builds the table of missions per truck and tracks which truck's group and which level number are
 * in use. The constructor restores the saved level number and then fills the groups row by row;
 * instance keeps one such object per game session. Callers choose a truck with setGroup, which
 * also renumbers the positions, and then fetch levels with getByIndex. The level number lives in
 * the session rather than in this object, is not tied to the chosen group, and is saved to
 * Preferences by increaseLevel and setLevel.
 */
using System.Globalization;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Data;

/// <summary>
/// The built-in level catalogue: one group of seven levels per truck, keyed by truck name.
/// Position lookups work inside the current group only.
/// </summary>
public class Levels
{
    /// <summary>The game session's levels, made on first use.</summary>
    public static Levels instance => GameSession.Current.Levels ??= new Levels();

    /// <summary>Groups by truck name, each mapping level name to level; both in insertion order.</summary>
    public OrderedDictionary<string, OrderedDictionary<string, Level>> levelGroups;

    /// <summary>The current group; empty before any group is chosen, null after choosing an unknown one.</summary>
    public OrderedDictionary<string, Level>? levels;

    /// <summary>Position in the current group to level name.</summary>
    public Dictionary<int, string> levelNameMap;

    /// <summary>
    /// Assigning this changes the session only; setLevel and increaseLevel also save the number.
    /// </summary>
    public static int currentLevelID { get => GameSession.Current.CurrentLevelId; set => GameSession.Current.CurrentLevelId = value; }

    private const string LevelKey = "Level";
    /// <summary>
    /// Must equal the name in the Iveco Stralis row of fillGroups, or describe falls back to the
    /// ordinary text for the level's type.
    /// </summary>
    private const string IvecoCityDrive = "3 - City Drive";

    /// <summary>
    /// Nothing called from here may use instance: the session's Levels is still null until this
    /// returns, so instance would start another constructor, and so on without end. Ordinal
    /// comparison means that truck and level names match only when identical, case and spaces
    /// included.
    /// </summary>
    private Levels()
    {
        levelGroups = new OrderedDictionary<string, OrderedDictionary<string, Level>>(StringComparer.Ordinal);
        levels = new OrderedDictionary<string, Level>(StringComparer.Ordinal);
        levelNameMap = new Dictionary<int, string>();

        setupCurrentLevel();
        fillGroups();
    }

    /// <summary>
    /// Points levels at the catalogue's own group, not at a copy, so a change to one of its levels
    /// is still there when the group is chosen again. An unknown name leaves levels null and the
    /// map empty. Until the first call both are empty, and getByIndex finds nothing.
    /// </summary>
    public void setGroup(string groupName)
    {
        levels = levelGroups.TryGetValue(groupName, out var group) ? group : null;
        createLevelNameMap();
    }

    /// <summary>
    /// Goes from position to name through the map, then from name to level through the group. With
    /// Ford F550 chosen, 2 gives "3 - Checkpoints", while -1 and 7 are not in the map and give
    /// null. The second lookup can miss too, if levels was replaced or changed without a new map.
    /// </summary>
    public Level? getByIndex(int index)
    {
        if (levels == null || !levelNameMap.TryGetValue(index, out var name)) return null;
        return levels.TryGetValue(name, out var level) ? level : null;
    }

    public OrderedDictionary<string, Level>? getLevels() => levels;

    /// <summary>
    /// Numbers the names from 0 in the order they were added, so Ford F550 runs from 0 for "1 -
    /// City drive" to 6 for its free mode. The map does not follow later changes, so call this
    /// again after adding or removing levels in the current group.
    /// </summary>
    public void createLevelNameMap()
    {
        var map = new Dictionary<int, string>();
        if (levels != null)
        {
            var position = 0;
            foreach (var name in levels.Keys) map[position++] = name;
        }
        levelNameMap = map;
    }

    public int getCurrentLevelID() => currentLevelID;

    /// <summary>
    /// Applies no upper limit: from 6 it goes to 7, a position no group of seven has, so stopping
    /// at the last level is up to the caller.
    /// </summary>
    public void increaseLevel()
    {
        currentLevelID++;
        Preferences.SetInt(LevelKey, currentLevelID);
    }

    /// <summary>
    /// Takes the number as given, without checking it against the current group, and saves it so
    /// that setupCurrentLevel can restore it.
    /// </summary>
    public void setLevel(int id)
    {
        currentLevelID = id;
        Preferences.SetInt(LevelKey, currentLevelID);
    }

    /// <summary>
    /// With nothing saved yet, stores 1 so that the key exists from then on; otherwise takes the
    /// saved number. Calling it again therefore drops a value that was assigned directly to
    /// currentLevelID and not saved.
    /// </summary>
    public void setupCurrentLevel()
    {
        if (!Preferences.HasKey(LevelKey))
        {
            currentLevelID = 1;
            Preferences.SetInt(LevelKey, 1);
        }
        else
        {
            currentLevelID = Preferences.GetInt(LevelKey, 1);
        }
    }

    /// <summary>
    /// Picks the text by gameType, apart from one named level; a type not listed gets an empty
    /// description. The checkpoint text contains the count, so row must fill that field before
    /// calling this: a count of 4 gives "Pass 4 checkpoints".
    /// </summary>
    private static string describe(string group, Level level)
    {
        // Tested before the type, because this level is an offroad one and would otherwise get the
        // offroad text.
        if (group == "Iveco Stralis" && level.name == IvecoCityDrive) return "Drive, jump, pass the finish line";
        return level.gameType switch
        {
            "offroad" => "Pass all checkpoints and go to the finish line",
            "racing" => "Follow the road and pass the finish line",
            "contract" => "Carefully transport goods to final position",
            "checkpoints" => "Pass " + level.neededCheckpointsCount.ToString(CultureInfo.InvariantCulture) + " checkpoints",
            "free" => "You can train your driving skills \nin free mode",
            _ => "",
        };
    }

    /// <summary>
    /// Adds one level to its truck's group. The id is stored but does not place the level: position
    /// comes from the order of the calls, so rows must be written in id order to keep the two
    /// equal.
    /// </summary>
    private void row(string group, int id, string name, string gameType, string scene, float goodFinishTime,
        float gameTimeLimit, float checkPointTimeToAdd, int neededCheckpointsCount, bool hasTrailer, int itemIndex)
    {
        // The first row that names a truck creates its group, which also sets the order of the
        // groups. A truck name spelled differently in one row would open a group of its own.
        if (!levelGroups.TryGetValue(group, out var levelsOfGroup))
        {
            levelsOfGroup = new OrderedDictionary<string, Level>(StringComparer.Ordinal);
            levelGroups.Add(group, levelsOfGroup);
        }

        var level = new Level(id, name, gameType, scene)
        {
            goodFinishTime = goodFinishTime,
            gameTimeLimit = gameTimeLimit,
            checkPointTimeToAdd = checkPointTimeToAdd,
            neededCheckpointsCount = neededCheckpointsCount,
            hasTrailer = hasTrailer,
            itemIndex = itemIndex,
        };
        // Fixed at this moment: changing gameType or the count later leaves the description as it
        // was, unlike hintMessage1, which is worked out on each read.
        level.description = describe(group, level);
        // Add throws on a name the group already holds, so level names must be unique within a
        // truck; different trucks may share them.
        levelsOfGroup.Add(name, level);
    }

    // Groups follow the truck catalogue's order; inside a group the id is the position.
    private void fillGroups()
    {
        // The figures follow row's parameters: here goodFinishTime 20, gameTimeLimit 130, no
        // checkpoint time or count, no trailer and itemIndex -1. The scene must match a name in
        // Worlds exactly, since Worlds.Generate throws for one it cannot find.
        row("Ford F550", 0, "1 - City drive", "offroad", "city", 20, 130, 0, 0, false, -1);
        // Racing rows set goodFinishTime and leave gameTimeLimit and both checkpoint figures at 0.
        row("Ford F550", 1, "2 - Race", "racing", "mountains", 40, 0, 0, 0, false, -1);
        // Only checkpoints rows fill checkPointTimeToAdd and neededCheckpointsCount: here the
        // limit is 60, with 40 to add and 4 to pass.
        row("Ford F550", 2, "3 - Checkpoints", "checkpoints", "winter", 10, 60, 40, 4, false, -1);
        // Contract rows carry an itemIndex from 1 to 4, while the other types use 0 or -1.
        row("Ford F550", 3, "4 - Contract", "contract", "forest", 20, 60, 0, 0, false, 2);
        row("Ford F550", 4, "5 - Desert Offroad", "offroad", "desert", 20, 50, 0, 0, false, -1);
        row("Ford F550", 5, "6 - Night Highway", "racing", "night city", 35, 0, 0, 0, false, -1);
        // Id 6 is each truck's free mode, with its times and counts at 0. LevelChoice.MaxId is 6
        // as well, so a level with id 7 could not be chosen through its "TRUCK/ID" form.
        row("Ford F550", 6, "Free Mode : Ford F550", "free", "islands", 0, 0, 0, 0, false, -1);
        row("Belarus 922", 0, "1 - Offroad", "offroad", "mountains", 15, 40, 0, 0, false, 0);
        row("Belarus 922", 1, "2 - Contract", "contract", "winter", 30, 80, 0, 0, true, 2);
        row("Belarus 922", 2, "3 - Checkpoints", "checkpoints", "forest", 10, 50, 30, 4, false, 0);
        row("Belarus 922", 3, "4 - Race", "racing", "desert", 100, 0, 0, 0, true, -1);
        row("Belarus 922", 4, "5 - Contract", "contract", "night city", 20, 90, 0, 0, true, 3);
        row("Belarus 922", 5, "6 - Checkpoints", "checkpoints", "city", 20, 50, 50, 5, false, 0);
        row("Belarus 922", 6, "Free Mode : Belarus 922", "free", "desert", 0, 0, 0, 0, true, -1);
        row("Cargostar 1710", 0, "1 - Race", "racing", "winter", 60, 0, 0, 0, false, -1);
        row("Cargostar 1710", 1, "2 - Offroad", "offroad", "forest", 20, 90, 0, 0, false, -1);
        row("Cargostar 1710", 2, "3 - Contract", "contract", "desert", 30, 80, 0, 0, false, 4);
        row("Cargostar 1710", 3, "4 - Checkpoints", "checkpoints", "night city", 50, 90, 40, 6, false, -1);
        row("Cargostar 1710", 4, "5 - City Drive", "offroad", "city", 20, 90, 0, 0, false, -1);
        row("Cargostar 1710", 5, "6 - Checkpoints", "checkpoints", "mountains", 20, 40, 50, 5, false, -1);
        row("Cargostar 1710", 6, "Free Mode : Cargostar 1710", "free", "mountains", 0, 0, 0, 0, false, -1);
        row("Mack Superliner", 0, "1 - Forest Contract", "contract", "forest", 20, 110, 0, 0, false, 1);
        row("Mack Superliner", 1, "2 - Desert Checkpoints", "checkpoints", "desert", 20, 40, 47, 5, false, -1);
        row("Mack Superliner", 2, "3 - Night Offroad", "offroad", "night city", 20, 100, 0, 0, false, -1);
        row("Mack Superliner", 3, "4 - Contract", "contract", "city", 10, 80, 0, 0, false, 2);
        row("Mack Superliner", 4, "5 - Offroad", "offroad", "mountains", 20, 70, 0, 0, false, -1);
        row("Mack Superliner", 5, "6 - Offroad", "offroad", "winter", 20, 90, 0, 0, false, -1);
        row("Mack Superliner", 6, "Free Mode : Mack Superliner", "free", "forest", 0, 0, 0, 0, false, -1);
        row("AM General M939", 0, "1 - Offroad", "offroad", "desert", 20, 80, 0, 0, false, -1);
        row("AM General M939", 1, "2 - Race", "racing", "night city", 100, 0, 0, 0, false, -1);
        row("AM General M939", 2, "3 - Random Checkpoints", "checkpoints", "city", 10, 50, 50, 5, false, -1);
        row("AM General M939", 3, "4 - Mountain Road", "racing", "mountains", 80, 0, 0, 0, false, -1);
        row("AM General M939", 4, "5 - Checkpoints", "checkpoints", "winter", 20, 30, 20, 6, false, -1);
        row("AM General M939", 5, "6 - Contract", "contract", "forest", 20, 110, 0, 0, false, 3);
        row("AM General M939", 6, "Free Mode : AM General M939", "free", "desert", 0, 0, 0, 0, false, -1);
        row("Man TGX", 0, "1 - Offroad", "offroad", "night city", 10, 80, 0, 0, false, 0);
        row("Man TGX", 1, "2 - City Drive", "offroad", "city", 20, 95, 0, 0, false, 0);
        row("Man TGX", 2, "3 - Checkpoints", "checkpoints", "mountains", 20, 30, 35, 6, false, 0);
        row("Man TGX", 3, "4 - Winter Race", "racing", "winter", 60, 0, 0, 0, false, 0);
        row("Man TGX", 4, "5 - Race", "racing", "forest", 60, 0, 0, 0, false, 0);
        row("Man TGX", 5, "6 - Checkpoints", "checkpoints", "desert", 20, 55, 60, 6, false, 0);
        row("Man TGX", 6, "Free Mode : Man TGX", "free", "desert", 0, 0, 0, 0, false, 0);
        row("Mack DM600", 0, "1 - Contract", "contract", "city", 25, 170, 0, 0, false, 1);
        row("Mack DM600", 1, "2 - Contract", "contract", "mountains", 20, 110, 0, 0, false, 2);
        row("Mack DM600", 2, "3 - Offroad", "offroad", "winter", 20, 110, 0, 0, false, -1);
        row("Mack DM600", 3, "4 - Checkpoints", "checkpoints", "forest", 10, 50, 50, 6, false, -1);
        row("Mack DM600", 4, "5 - Canyon Offroad", "offroad", "desert", 20, 230, 0, 0, false, -1);
        row("Mack DM600", 5, "6 - Checkpoints", "checkpoints", "night city", 20, 40, 40, 6, false, -1);
        row("Mack DM600", 6, "Free Mode : Mack DM600", "free", "special", 0, 0, 0, 0, false, -1);
        row("Man TGA Mixer", 0, "1 - Race", "racing", "mountains", 140, 0, 0, 0, false, 0);
        row("Man TGA Mixer", 1, "2 - Checkpoints", "checkpoints", "winter", 20, 70, 70, 7, false, 0);
        row("Man TGA Mixer", 2, "3 - Offroad", "offroad", "forest", 20, 110, 0, 0, false, 0);
        row("Man TGA Mixer", 3, "4 - Race", "racing", "desert", 180, 0, 0, 0, false, 0);
        row("Man TGA Mixer", 4, "5 - Race", "racing", "night city", 130, 0, 0, 0, false, 0);
        // An offroad level that gets the ordinary offroad description: the special text in
        // describe needs both the Iveco Stralis group and that group's exact level name.
        row("Man TGA Mixer", 5, "6 - City Drive", "offroad", "city", 20, 130, 0, 0, false, 0);
        row("Man TGA Mixer", 6, "Free Mode : Man TGA Mixer", "free", "winter", 0, 0, 0, 0, false, 0);
        row("Caterpiller 962H", 0, "1 - Race", "racing", "winter", 170, 0, 0, 0, false, 0);
        row("Caterpiller 962H", 1, "2 - Checkpoints", "checkpoints", "forest", 30, 60, 60, 7, false, 0);
        row("Caterpiller 962H", 2, "3 - Offroad", "offroad", "desert", 20, 140, 0, 0, false, 0);
        row("Caterpiller 962H", 3, "4 - Checkpoints", "checkpoints", "night city", 20, 50, 50, 7, false, 0);
        row("Caterpiller 962H", 4, "5 - Offroad", "offroad", "city", 20, 170, 0, 0, false, 0);
        row("Caterpiller 962H", 5, "6 - Race", "racing", "mountains", 170, 0, 0, 0, false, 0);
        row("Caterpiller 962H", 6, "Free Mode : Caterpiller 962H", "free", "mountains", 0, 0, 0, 0, false, 0);
        row("Man TGM", 0, "1 - Contract", "contract", "forest", 20, 170, 0, 0, false, 1);
        row("Man TGM", 1, "2 - Checkpoints", "checkpoints", "desert", 20, 60, 60, 7, false, -1);
        row("Man TGM", 2, "3 - Contract", "contract", "night city", 20, 110, 0, 0, false, 2);
        row("Man TGM", 3, "4 - Contract", "contract", "city", 20, 130, 0, 0, false, 3);
        row("Man TGM", 4, "5 - Offroad", "offroad", "mountains", 20, 80, 0, 0, false, -1);
        row("Man TGM", 5, "6 - Contract", "contract", "winter", 15, 140, 0, 0, false, 4);
        row("Man TGM", 6, "Free Mode : Man TGM", "free", "winter", 0, 0, 0, 0, false, -1);
        row("Iveco Stralis", 0, "1 - Offroad", "offroad", "desert", 20, 130, 0, 0, true, 0);
        row("Iveco Stralis", 1, "2 - Offroad", "offroad", "night city", 15, 90, 0, 0, false, 0);
        row("Iveco Stralis", 2, "3 - City Drive", "offroad", "city", 20, 110, 0, 0, true, 0);
        row("Iveco Stralis", 3, "4 - Checkpoints", "checkpoints", "mountains", 30, 30, 35, 7, false, 0);
        row("Iveco Stralis", 4, "5 - Offroad", "offroad", "winter", 20, 130, 0, 0, true, 0);
        row("Iveco Stralis", 5, "6 - Race", "racing", "forest", 130, 0, 0, 0, true, 0);
        row("Iveco Stralis", 6, "Free Mode : Iveco Stralis", "free", "forest", 0, 0, 0, 0, true, 0);
        row("Scania R730", 0, "1 - Race", "racing", "night city", 170, 0, 0, 0, false, 0);
        row("Scania R730", 1, "2 - City Contract", "contract", "city", 20, 170, 0, 0, true, 1);
        row("Scania R730", 2, "3 - Contract", "contract", "mountains", 20, 120, 0, 0, true, 2);
        row("Scania R730", 3, "4 - Checkpopints", "checkpoints", "winter", 40, 30, 40, 8, false, 0);
        row("Scania R730", 4, "5 - Offroad", "offroad", "forest", 30, 90, 0, 0, false, 0);
        row("Scania R730", 5, "6 - Contract", "contract", "desert", 25, 180, 0, 0, true, 3);
        row("Scania R730", 6, "Free Mode : Scania R730", "free", "special", 0, 0, 0, 0, true, -1);
        row("Daf XF105", 0, "1 - Checkpoints", "checkpoints", "city", 50, 50, 50, 8, true, 0);
        row("Daf XF105", 1, "2 - Race", "racing", "mountains", 200, 0, 0, 0, true, 0);
        row("Daf XF105", 2, "3 - Race", "racing", "winter", 140, 0, 0, 0, true, 0);
        row("Daf XF105", 3, "4 - Checkpoints", "checkpoints", "forest", 50, 50, 50, 8, false, 0);
        row("Daf XF105", 4, "5 - Race", "racing", "desert", 180, 0, 0, 0, true, 0);
        row("Daf XF105", 5, "6 - Checkpoints", "checkpoints", "night city", 60, 50, 60, 9, true, 0);
        row("Daf XF105", 6, "Free Mode : Daf XF105", "free", "winter", 0, 0, 0, 0, true, 0);
        row("Komatsu HA250", 0, "1 - Contract", "contract", "mountains", 20, 140, 0, 0, false, 1);
        row("Komatsu HA250", 1, "2 - Contract", "contract", "winter", 30, 130, 0, 0, false, 3);
        row("Komatsu HA250", 2, "3 - Offroad", "offroad", "forest", 30, 120, 0, 0, false, -1);
        row("Komatsu HA250", 3, " 4 - Checkpoints", "checkpoints", "desert", 75, 60, 65, 8, false, -1);
        row("Komatsu HA250", 4, "5 - Contract", "contract", "night city", 30, 150, 0, 0, false, 4);
        row("Komatsu HA250", 5, "6 - Offroad", "offroad", "city", 20, 200, 0, 0, false, -1);
        row("Komatsu HA250", 6, "Free Mode : Komatsu HA250", "free", "mountains", 0, 0, 0, 0, false, -1);
        row("XCMG Qay500", 0, "1 - Offroad", "offroad", "winter", 20, 200, 0, 0, false, 0);
        // Levels of one truck may share a scene, as this one does with the row before; only their
        // names have to differ.
        row("XCMG Qay500", 1, "2 - Race", "racing", "winter", 120, 0, 0, 0, false, 0);
        row("XCMG Qay500", 2, "3 - Offroad", "offroad", "desert", 15, 170, 0, 0, false, 0);
        row("XCMG Qay500", 3, "4 - Race", "racing", "night city", 250, 0, 0, 0, false, 0);
        row("XCMG Qay500", 4, "5 - checkpoints", "checkpoints", "city", 60, 50, 60, 9, false, 0);
        row("XCMG Qay500", 5, "6 - Race", "racing", "mountains", 230, 0, 0, 0, false, 0);
        row("XCMG Qay500", 6, "Free Mode : XCMG Qay500", "free", "special", 0, 0, 0, 0, false, 0);
        row("Caterpiller 777", 0, "1 - Contract", "contract", "forest", 20, 170, 0, 0, false, 1);
        row("Caterpiller 777", 1, "2 - Race", "racing", "desert", 400, 0, 0, 0, false, -1);
        row("Caterpiller 777", 2, "3 - race", "racing", "night city", 740, 0, 0, 0, false, -1);
        row("Caterpiller 777", 3, "4 - Contract", "contract", "city", 30, 250, 0, 0, false, 2);
        row("Caterpiller 777", 4, "5 - Contract", "contract", "night city", 30, 170, 0, 0, false, 3);
        row("Caterpiller 777", 5, "6 - Contract", "contract", "winter", 30, 340, 0, 0, false, 1);
        // Closes the last group; a further truck would follow here with ids 0 to 6 in order, and
        // setGroup would find it by the name its rows use.
        row("Caterpiller 777", 6, "Free Mode : Caterpiller 777", "free", "special", 0, 0, 0, 0, false, -1);
    }
}
