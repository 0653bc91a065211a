/*
 * Tests the life of a run through the shared GameManager: starting it, winning or losing it, and
 * moving on to the next level or truck. Tests prepare the static singletons (player, registry,
 * levels), start a run through the Runs helpers or awakeGame, call a win or death action, then
 * read the results from the player's stars, the analytics names, the log and the game's own
 * fields. Since that state is shared, the order of set-up matters: stars are set before the run is
 * won, and a truck's group is set before a level is picked from it by position.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.play;

public class GameManagerTests : GameTestBase
{
    public GameManagerTests()
    {
        store.SetInt("player_first_run", 1); // an installed game: no "Install" event
    }

    /// <summary>
    /// Reads the singleton afresh at each use, so no test holds on to an earlier instance.
    /// </summary>
    private PlayerModel player => PlayerModel.instance;

    [Fact]
    public void a_run_starts_clean_with_the_level_clock_and_a_start_event()
    {
        var game = GameManager.instance;
        // Leaves the marks of a finished, paused run behind, so the checks below show that
        // awakeGame resets them rather than finding them at their defaults.
        game.isGameFinished = true;
        game.failureReason = "old";
        game.gameInfo = "old";
        Time.TimeScale = 0f;
        game.setCurrentLevel(Runs.level("checkpoints", id: 2, gameTimeLimit: 60f));

        game.awakeGame();

        Assert.Equal(50, Application.TargetFrameRate);
        Assert.Equal("Ford F550", Registry.getSelectedVehicle()); // the default truck
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(game.isGameFinished);
        Assert.Equal("", game.failureReason);
        Assert.Equal("", game.gameInfo);
        Assert.Equal(60f, game.timerTime);
        Assert.IsType<CheckPointsType>(GameManager.gameTypeHandler);
        // The event text is made of the truck and the level id, here 2. Comparing the whole list
        // also shows that nothing else was sent.
        Assert.Equal(new[] { "Level Start Ford F550 2" }, analytics.Names);
    }

    [Fact]
    public void a_run_start_pauses_the_menu_music()
    {
        var music = new SceneObject("Music");
        var source = music.AddComponent<AudioSource>(s =>
        {
            // One second of silent mono sound; looping keeps it going for as long as the test
            // needs.
            s.Clip = AudioClip.Create("theme", new float[44100], 1, 44100);
            s.Loop = true;
        });
        music.AddComponent<MusicScript>();
        // Confirms that the music was running beforehand, so the pause seen later comes from the
        // run starting.
        Assert.True(source.IsPlaying);

        Runs.start(Runs.level("offroad"));

        Assert.True(source.IsPaused);
    }

    [Fact]
    public void a_free_run_sends_no_start_event()
    {
        Runs.start(Runs.level("free", id: 6, gameTimeLimit: 0f));

        Assert.IsType<FreeType>(GameManager.gameTypeHandler);
        Assert.Empty(analytics.Names);
    }

    [Fact]
    public void an_unknown_mission_type_keeps_the_previous_rules_and_is_logged()
    {
        // A known type goes first so that there are rules to keep. The same handler object must
        // survive the unknown type, not just one of the same class.
        Runs.start(Runs.level("racing"));
        var previous = GameManager.gameTypeHandler;

        Runs.start(Runs.level("parking"));

        Assert.Same(previous, GameManager.gameTypeHandler);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'parking'"));
    }

    [Fact]
    public void without_a_current_level_the_online_arena_is_played()
    {
        // The getter makes the arena level when none is set and also stores it, which is why
        // currentLevel then returns the same object.
        var level = GameManager.instance.getCurrentLevel()!;

        Assert.Equal((1, "Online", "online", "arena", -1), (level.id, level.name, level.gameType, level.scene, level.itemIndex));
        Assert.Same(level, GameManager.instance.currentLevel);
    }

    [Fact]
    public void an_unknown_position_in_the_group_falls_back_to_the_arena()
    {
        Levels.instance.setGroup("Ford F550");
        GameManager.instance.setCurrentLevel(99);

        // An unknown position leaves the field null; the arena appears when the getter is called.
        // Code that reads currentLevel directly has to allow for null.
        Assert.Null(GameManager.instance.currentLevel);
        Assert.Equal("arena", GameManager.instance.getCurrentLevel()!.scene);
    }

    [Fact]
    public void wins_raise_the_total_only_by_improvements()
    {
        // The rows build on each other, so they run in one test and in this order. Two stars give
        // a total of 2, three stars add the difference of 1, and one star changes nothing and is
        // reported as "Win Again".
        foreach (var (stars, stored, total, eventText) in new[]
                 {
                     (2, 2, 2, "Level Win Ford F550 2"),
                     (3, 3, 3, "Level Win Ford F550 2"),
                     (1, 3, 3, "Level Win Again Ford F550 2"),
                 })
        {
            var game = Runs.startWithStars(stars);
            game.doWinAction();

            Assert.Equal(stored, player.getLevelStars("Ford F550", 2));
            Assert.Equal(total, player.getTotalStars());
            Assert.Equal(eventText, analytics.Names[^1]);
        }
        // The leaderboard holds the star total, 3, and the weaker last win did not lower it.
        Assert.Equal(3, PlayServiceStore.GetBestScore(PlayServiceUtilScript.LEADERBOARD_NAME));
    }

    /// <summary>
    /// Each row starts below a truck's threshold and ends at or above it. Cargostar 1710 opens at
    /// 25 stars, so 24 + 2 = 26 crosses it.
    /// </summary>
    [Theory]
    [InlineData(24, 2, "Cargostar 1710", "achievement_cargostar_1710")]
    [InlineData(40, 3, "Mack Superliner", "achievement_mack_superliner")]
    public void a_win_that_crosses_a_threshold_reports_the_unlocked_truck(int before, int stars, string truck, string achievement)
    {
        player.setTotalStars(before);
        var game = Runs.startWithStars(stars);
        // Drops the start event, so the list below holds just what the win sent, with the unlock
        // ahead of the win.
        analytics.Clear();

        game.doWinAction();

        Assert.Equal(before + stars, player.getTotalStars());
        Assert.Equal("New Achievement: " + truck + "\n", game.gameInfo);
        Assert.Equal(new[] { "Unlocked " + truck, "Level Win Ford F550 2" }, analytics.Names);
        Assert.True(PlayServiceStore.IsAchievementUnlocked(achievement));
    }

    [Fact]
    public void a_win_below_any_new_threshold_reports_no_truck()
    {
        // 20 + 3 = 23 stays under the 25 stars that the next truck needs.
        player.setTotalStars(20);
        var game = Runs.startWithStars(3);

        game.doWinAction();

        Assert.Equal("", game.gameInfo);
        Assert.DoesNotContain(analytics.Names, n => n.StartsWith("Unlocked ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both conditions are covered: the total after the win must reach 7, and the win must improve
    /// the level's stars. The last row has a total of 10 but wins 2 stars where 3 are stored, so it
    /// does not ask.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 2, false)] // new total 6
    [InlineData(4, 0, 3, true)] // new total 7
    [InlineData(10, 3, 2, false)] // won again without improving
    public void the_rating_dialog_follows_an_improving_win_to_seven_stars(int total, int stored, int stars, bool asked)
    {
        player.setTotalStars(total);
        player.setLevelStars("Ford F550", 2, stored);
        var game = Runs.startWithStars(stars);

        game.doWinAction();

        Assert.Equal(asked, RateUsUtil.dialogRequested);
    }

    [Fact]
    public void a_player_who_has_rated_is_not_asked_again()
    {
        RateUsUtil.setRatingDone();
        // An improving win to 13 stars would otherwise bring up the dialog, so the stored rating
        // is what holds it back.
        player.setTotalStars(10);
        var game = Runs.startWithStars(3);

        game.doWinAction();

        Assert.False(RateUsUtil.dialogRequested);
    }

    [Fact]
    public void a_won_run_ignores_further_wins_and_deaths_but_a_lost_run_can_still_be_won()
    {
        var game = Runs.startWithStars(2);
        game.doDeathAction("CRASH...");
        // The run is already lost, so the second death neither replaces the reason nor sends
        // another event.
        game.doDeathAction("Failed");
        Assert.Equal("CRASH...", game.failureReason);

        // A win is still accepted after a loss. Once won, the run is closed: the second win adds
        // no stars and the late death leaves the reason as it was.
        game.doWinAction();
        game.doWinAction();
        game.doDeathAction("TIME PASSED");

        Assert.True(game.isWin);
        Assert.Equal("CRASH...", game.failureReason);
        Assert.Equal(new[] { "Level Start Ford F550 2", "Level Loose Ford F550 2", "Level Win Ford F550 2" }, analytics.Names);
        Assert.Equal(2, player.getTotalStars());
    }

    [Fact]
    public void a_death_in_the_free_mode_slot_names_the_world()
    {
        var game = Runs.start(Runs.level("free", id: 6, gameTimeLimit: 0f, scene: "islands"));

        game.doDeathAction("CRASH...");

        // In this slot the event carries the scene name in place of the level id. It stands alone
        // in the list because a free run sends no start event.
        Assert.Equal(new[] { "Free Mode Loose Ford F550 islands" }, analytics.Names);
        Assert.True(game.isGameFinished);
        Assert.False(game.isWin);
    }

    /// <summary>
    /// With no panel controller in the scene, the missing menu is logged as an error while stars
    /// and events still go through. A change that stopped at the missing panel would lose the
    /// player's result.
    /// </summary>
    [Fact]
    public void without_a_panel_controller_the_win_and_death_keep_their_other_effects()
    {
        var game = Runs.startWithStars(2);
        game.doWinAction();
        Assert.Equal(2, player.getTotalStars());

        // A second run is needed because a won run ignores deaths; the different id keeps the two
        // events apart.
        game = Runs.startWithStars(2, id: 3);
        game.doDeathAction("CRASH...");

        Assert.Equal(new[] { "Level Win Ford F550 2", "Level Loose Ford F550 3" },
            analytics.Names.Where(n => !n.StartsWith("Level Start", StringComparison.Ordinal)));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("WinMenu"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("DeathMenu"));
    }

    [Fact]
    public void a_death_online_leaves_the_room_state()
    {
        // Both flags are set by hand, so finding them false afterwards shows that the death
        // cleared them.
        var online = new SceneObject("Online").AddComponent<OnlineController>();
        online.isConnecting = true;
        online.isReadyInRoom = true;
        var game = Runs.start(Runs.level("online", id: 6, gameTimeLimit: 0f, scene: "arena"));

        game.doDeathAction("Destroyed");

        Assert.False(online.isConnecting);
        Assert.False(online.isReadyInRoom);
        Assert.Equal("Free Mode Loose Ford F550 arena", analytics.Names[^1]);
    }

    [Fact]
    public void offline_the_room_state_is_left_alone()
    {
        var online = new SceneObject("Online").AddComponent<OnlineController>();
        online.isConnecting = true;
        // The controller is in the scene here too; the level's game type is what differs from the
        // online case.
        var game = Runs.start(Runs.level("checkpoints"));

        game.doDeathAction("CRASH...");

        Assert.True(online.isConnecting);
    }

    /// <summary>
    /// Positions count from 0 while labels count from 1, so position 1 is level 2 and the label
    /// says Level 3. From position 5 the label passes to the next truck if the stars allow: Belarus
    /// 922 is open at 0, Cargostar 1710 needs 25. An empty label means there is nowhere to go, as
    /// after the last truck.
    /// </summary>
    [Theory]
    [InlineData("Ford F550", 1, 0, "Ford F550 - Level 3")]
    [InlineData("Ford F550", 5, 0, "Belarus 922 - Level 1")]
    [InlineData("Belarus 922", 5, 24, "")]
    [InlineData("Belarus 922", 5, 25, "Cargostar 1710 - Level 1")]
    [InlineData("Belarus 922", 6, 25, "Cargostar 1710 - Level 1")]
    [InlineData("Caterpiller 777", 5, 500, "")]
    public void the_next_level_label_moves_on_within_the_group_then_to_an_unlocked_truck(
        string truck, int index, int totalStars, string label)
    {
        player.setTotalStars(totalStars);
        selectCatalogueLevel(truck, index);

        Assert.Equal(label, GameManager.instance.getNextLevelName());
    }

    [Fact]
    public void the_arena_offers_no_next_level()
    {
        Levels.instance.setGroup("Ford F550");
        GameManager.instance.setCurrentLevel(new Level(6, "Online", "online", "arena"));

        Assert.Equal("", GameManager.instance.getNextLevelName());
    }

    [Fact]
    public void moving_on_goes_through_the_group_then_to_the_next_truck()
    {
        // Position 4 is the fifth level, so one move reaches the sixth and the next leaves the
        // group.
        selectCatalogueLevel("Ford F550", 4);
        var game = GameManager.instance;

        game.setToNextLevel();
        Assert.Equal("6 - Night Highway", game.currentLevel!.name);

        game.setToNextLevel();
        Assert.Equal("Belarus 922", Registry.getSelectedVehicle());
        // The new truck is written to the store as well as to the registry, so the choice outlives
        // the run.
        Assert.Equal("Belarus 922", store.GetString("Memory_SelectedVehicleName", ""));
        Assert.Same(Levels.instance.levelGroups["Belarus 922"]["1 - Offroad"], game.currentLevel);
    }

    [Fact]
    public void after_the_last_truck_nothing_moves()
    {
        selectCatalogueLevel("Caterpiller 777", 5);
        var level = GameManager.instance.currentLevel;

        GameManager.instance.setToNextLevel();

        Assert.Same(level, GameManager.instance.currentLevel);
        Assert.Equal("Caterpiller 777", Registry.getSelectedVehicle());
    }

    /// <summary>
    /// Either value above zero is enough; with both at zero there is no time to show.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(40f, 0f, true)]
    [InlineData(0f, 60f, true)]
    public void a_time_display_is_needed_with_a_countdown_or_a_reference_time(float good, float limit, bool needed)
    {
        GameManager.instance.setCurrentLevel(Runs.level("racing", goodFinishTime: good, gameTimeLimit: limit));

        Assert.Equal(needed, GameManager.instance.isTimeTrackerNeeded());
    }

    /// <summary>
    /// Positions are looked up in the group set last, so the group has to be set before the level.
    /// An unknown position would leave the level null and let the arena step in unnoticed, which
    /// the final check prevents.
    /// </summary>
    private static void selectCatalogueLevel(string truck, int index)
    {
        Registry.setSelectedVehicle(truck);
        Levels.instance.setGroup(truck);
        GameManager.instance.setCurrentLevel(index);
        Assert.NotNull(GameManager.instance.currentLevel);
    }
}
