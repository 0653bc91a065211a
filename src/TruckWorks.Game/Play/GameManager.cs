using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Online;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Play;

/// <summary>
/// Owner of one level run. A plain object, so it outlives scene loads: the menus set the
/// current level and the game scene reads it after the load.
/// </summary>
public class GameManager
{
    /// <summary>The game session's run, made on first use.</summary>
    public static GameManager instance => GameSession.Current.GameManager ??= new GameManager();

    /// <summary>Mission handler of the current run; kept until a run with a known mission type replaces it.</summary>
    public static AbstractType? gameTypeHandler { get => GameSession.Current.GameTypeHandler; set => GameSession.Current.GameTypeHandler = value; }

    public Level? currentLevel;
    public bool isGameFinished;
    public bool isWin;
    public string failureReason = "";
    public float gameStartTime;
    public float timerTime;
    public string checkPointInfo = "";
    public Vector3 goalPosition;
    public int defaultLevel = 6;
    public string defaultCar = "Ford F550";
    public string gameInfo = "";

    private const int FreeModeSlot = 6;
    private const int RatingStarsThreshold = 7;

    /// <summary>A new game scene has not ended: the last run's ending goes (its own run may start later).</summary>
    public void forgetLastEnding()
    {
        isGameFinished = false;
        isWin = false;
        failureReason = "";
    }

    /// <summary>Starts a run of the current level.</summary>
    public void awakeGame()
    {
        Application.TargetFrameRate = 50;
        if (Registry.getSelectedVehicle().Length == 0) Registry.setSelectedVehicle(defaultCar);
        Time.TimeScale = 1f;

        forgetLastEnding();
        checkPointInfo = "";
        gameInfo = "";
        // A wreck of the last run can raise these after that run ended: a new run starts undamaged.
        Registry.setInt("FullyDamaged", 0);
        TrailerController.trailerBroken = false;
        RunClock.Begin();

        try
        {
            var level = getCurrentLevel() ?? throw new InvalidOperationException("no level to play");
            RunRecorder.Begin(level);
            timerTime = level.gameTimeLimit;
            gameStartTime = Time.GameTime;

            var handler = createHandler(level.gameType);
            if (handler != null)
            {
                gameTypeHandler = handler;
                handler.gameStart();
            }
            else
            {
                Log.Warning("unknown mission type '" + level.gameType + "'; the previous mission rules stay");
            }

            if (level.gameType != "free")
                NativeController.trackEvent("Level Start " + Registry.getSelectedVehicle() + " " + decimalText(level.id));
        }
        catch (Exception ex)
        {
            Log.Exception("awake game failed ", ex);
        }

        MusicScript.pause();
    }

    private static AbstractType? createHandler(string gameType) => gameType switch
    {
        "offroad" => new OffroadType(),
        "racing" => new RacingType(),
        "checkpoints" => new CheckPointsType(),
        "contract" => new ContractType(),
        "free" => new FreeType(),
        "online" => new OnlineType(),
        _ => null,
    };

    /// <summary>The current level; without one, the online arena becomes the current level.</summary>
    public Level? getCurrentLevel()
    {
        if (currentLevel != null) return currentLevel;
        try
        {
            currentLevel = new Level(1, "Online", "online", "arena", "", "") { itemIndex = -1 };
        }
        catch (Exception ex)
        {
            Log.Exception("default level loading failed ", ex);
            return null;
        }
        return currentLevel;
    }

    /// <summary>Selects by position in the current level group; an unknown position leaves no current level.</summary>
    public void setCurrentLevel(int id) => currentLevel = Levels.instance.getByIndex(id);

    public void setCurrentLevel(Level level) => currentLevel = level;

    public void enterPositionEvent(string info) => gameTypeHandler?.enterPositionEvent(info);

    public void registerCheckpoint() => gameTypeHandler?.registerCheckpoint();

    public void timerFinished() => gameTypeHandler?.timerFinished();

    /// <summary>Ends the run as won. A lost run may still be won; a won run stays as it is.</summary>
    public void doWinAction()
    {
        if (isGameFinished && isWin) return;
        isGameFinished = true;
        isWin = true;
        Log.Info("run ended: won");

        var level = getCurrentLevel();
        var id = level?.id ?? 0;
        // Only handlers call this, so a handler exists; without one the run earns nothing.
        var stars = gameTypeHandler?.calculateLevelStars() ?? 0;
        var group = Registry.getSelectedVehicle();
        var player = PlayerModel.instance;
        var stored = player.getLevelStars(group, id);

        string eventText;
        if (stars > stored)
        {
            var before = player.getTotalStars();
            var after = before + stars - stored;
            var unlocked = Vehicles.instance.getUnlockedVehicle(before, after);
            // One win is one commit: a process killed during the save keeps all of it or none.
            Preferences.RunInTransaction(() =>
            {
                player.setTotalStars(after);
                player.setLevelStars(group, id, stars);
                if (unlocked != null) PlayServiceUtilScript.reportAchievement(unlocked.achievementName ?? "");
                PlayServiceUtilScript.submitScore(after);
            });

            if (unlocked != null)
            {
                gameInfo += "New Achievement: " + unlocked.name + "\n";
                NativeController.trackEvent("Unlocked " + unlocked.name);
            }

            if (after >= RatingStarsThreshold && !RateUsUtil.isRatingDone()) RateUsUtil.showDialog();
            eventText = "Level Win " + group + " " + decimalText(id);
        }
        else
        {
            eventText = "Level Win Again " + group + " " + decimalText(id);
        }

        NativeController.trackEvent(eventText);
        UI_Control.OpenPanel("WinMenu");
    }

    /// <summary>Ends the run as lost; ignored once the run has ended either way.</summary>
    public void doDeathAction(string reason)
    {
        if (isGameFinished) return;
        // In the arena the run ends only with the truck's destruction, which the whole room sees.
        if (reason != OnlineViewScript.DestroyedReason && OnlineViewScript.destroyOwnTruck(reason)) return;
        OnlineController.forceReset();
        isGameFinished = true;
        failureReason = reason;
        Log.Info("run ended: " + reason);

        var level = getCurrentLevel();
        var truck = Registry.getSelectedVehicle();
        var eventText = level != null && level.id == FreeModeSlot
            ? "Free Mode Loose " + truck + " " + level.scene
            : "Level Loose " + truck + " " + decimalText(level?.id ?? 0);

        NativeController.trackEvent(eventText);
        UI_Control.OpenPanel("DeathMenu");
    }

    /// <summary>True when the level has a countdown or a reference time to show.</summary>
    public bool isTimeTrackerNeeded() =>
        currentLevel != null && (currentLevel.gameTimeLimit != 0f || currentLevel.goodFinishTime != 0f);

    /// <summary>Label of the result panel's next button; empty when there is nothing to offer.</summary>
    public string getNextLevelName()
    {
        var level = getCurrentLevel();
        if (level == null || level.gameType == "online") return "";

        var truck = Registry.getSelectedVehicle();
        var next = Levels.instance.getByIndex(level.id + 1);
        if (next != null && next.id != FreeModeSlot) return truck + " - Level " + decimalText(level.id + 2);

        var nextTruck = vehicleAfter(truck);
        if (nextTruck != null && PlayerModel.instance.getTotalStars() >= nextTruck.minStarsToUnlock)
            return nextTruck.name + " - Level 1";
        return "";
    }

    /// <summary>Moves to the next numbered level, or to the first level of the next truck at a group's end.</summary>
    public void setToNextLevel()
    {
        var level = getCurrentLevel();
        if (level == null) return;

        var next = Levels.instance.getByIndex(level.id + 1);
        if (next == null || next.id == FreeModeSlot)
        {
            var nextTruck = vehicleAfter(Registry.getSelectedVehicle());
            if (nextTruck == null) return;
            Registry.setSelectedVehicle(nextTruck.name);
            Levels.instance.setGroup(nextTruck.name);
            next = Levels.instance.getByIndex(0);
        }
        currentLevel = next;
    }

    /// <summary>The last status text of the online connection, and the game time it came.</summary>
    public static string hint { get => GameSession.Current.Hint; set => GameSession.Current.Hint = value; }
    public static float hintTime { get => GameSession.Current.HintTime; set => GameSession.Current.HintTime = value; }

    /// <summary>Status texts of the online connection arrive here; the arena's HUD shows the last one.</summary>
    public static void showHint(string hint)
    {
        GameManager.hint = hint;
        hintTime = Time.UnscaledTime;
    }

    private static Vehicle? vehicleAfter(string truckName)
    {
        var current = Vehicles.instance.getByName(truckName);
        return current == null ? null : Vehicles.instance.getByIndex(current.id + 1);
    }

    private static string decimalText(int value) => value.ToString(CultureInfo.InvariantCulture);
}
