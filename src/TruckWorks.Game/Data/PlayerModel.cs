using System.Globalization;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Data;

/// <summary>The player's persisted progress. Holds no state of its own: everything is in the preference store.</summary>
public class PlayerModel
{
    /// <summary>The game session's player, made on first use.</summary>
    public static PlayerModel instance => GameSession.Current.PlayerModel ??= new PlayerModel();

    private PlayerModel()
    {
        firstRunSetup();
        repairTotalStars();
    }

    /// <summary>
    /// The total is the sum of the stored level stars; a save cut short by an older version could
    /// leave them apart, and the total then follows the levels.
    /// </summary>
    private void repairTotalStars()
    {
        var sum = 0;
        foreach (var truck in Vehicles.instance.getVehicleNames())
            for (var id = 0; id <= MaxLevelId; id++)
                sum += Math.Max(0, getLevelStars(truck, id));
        var total = getTotalStars();
        if (total == sum) return;
        TruckWorks.Engine.Core.Log.Warning("total stars " + total.ToString(CultureInfo.InvariantCulture) +
            " did not match the levels' stars " + sum.ToString(CultureInfo.InvariantCulture) + "; repaired");
        setTotalStars(sum);
    }

    private const int MaxLevelId = 6;

    private static void firstRunSetup()
    {
        if (Preferences.GetInt("player_first_run", 0) != 0) return;

        Preferences.SetInt("player_first_run", 1);
        Preferences.SetString("sensetivity", "Fast");
        GameSettings.setControlType(GameSettings.controlType.LRButtons);
        GameSettings.setSpeedUnits(GameSettings.speedUnits.KMH);
        NativeController.trackEvent("Install");
    }

    public int getLevelStars(string levelGroupName, int level_id) =>
        Preferences.GetInt(levelStarsKey(levelGroupName, level_id), 0);

    /// <summary>Stores a level's stars; a level's stars never go down, so a lower count keeps the stored one.</summary>
    public void setLevelStars(string levelGroupName, int level_id, int starCount) =>
        Preferences.RaiseInt(levelStarsKey(levelGroupName, level_id), starCount);

    public int getTotalStars() => Preferences.GetInt("total_stars", 0);

    public void setTotalStars(int starCount) => Preferences.SetInt("total_stars", starCount);

    public string getSensetivity() => Preferences.GetString("sensetivity", "");

    public void setSensetivity(string type) => Preferences.SetString("sensetivity", type);

    internal static string levelStarsKey(string levelGroupName, int level_id) =>
        "level_stars_" + levelGroupName + "_" + level_id.ToString(CultureInfo.InvariantCulture);
}
