/*
 * Checks the player model's first-run set-up and its star counts. Reading PlayerModel.instance is
 * what triggers the set-up: on a first run it writes default settings and a first-run mark to the
 * store and reports an install. Later starts find the stored data, so they keep the player's
 * choices and report nothing.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.data;

public class PlayerModelTests : GameTestBase
{
    [Fact]
    public void first_start_writes_the_defaults_and_reports_the_install()
    {
        // The value is discarded because the read itself does the work being tested.
        _ = PlayerModel.instance;

        Assert.Equal(1, store.GetInt("player_first_run"));
        Assert.Equal("Fast", store.GetString("sensetivity"));
        Assert.Equal("LRButtons", store.GetString("ControlType"));
        Assert.Equal("KMH", store.GetString("SpeedUnits"));
        Assert.Equal(new[] { "Install" }, analytics.Names);
        Assert.True(Log.Contains(LogLevel.Info, "analytics: Install"));
    }

    [Fact]
    public void the_single_instance_runs_the_set_up_once_per_process()
    {
        var first = PlayerModel.instance;
        var second = PlayerModel.instance;

        Assert.Same(first, second);
        Assert.Single(analytics.Names);
    }

    [Fact]
    public void a_later_start_sends_nothing_and_keeps_the_players_choices()
    {
        // The first run has to finish before the choices are made, otherwise the second start
        // would count as the install.
        _ = PlayerModel.instance;
        GameSettings.setControlType(GameSettings.controlType.SWheel);
        PlayerModel.instance.setSensetivity("Slow");

        restartProcess();
        _ = PlayerModel.instance;

        // The first start did record an install, so an empty list here covers the second start
        // alone.
        Assert.Empty(analytics.Names);
        Assert.Equal("SWheel", store.GetString("ControlType"));
        Assert.Equal("Slow", PlayerModel.instance.getSensetivity());
    }

    /// <summary>
    /// The key joins a fixed prefix, the group and the id with underscores, and spaces in the group
    /// stay: Ford F550 and 3 give "level_stars_Ford F550_3". Changing this format would orphan
    /// saved stars.
    /// </summary>
    [Theory]
    [InlineData("Ford F550", 3, "level_stars_Ford F550_3")]
    [InlineData("AM General M939", 0, "level_stars_AM General M939_0")]
    [InlineData("Caterpiller 777", 6, "level_stars_Caterpiller 777_6")]
    [InlineData("", 12, "level_stars__12")]
    public void stars_live_under_the_group_and_id_key(string group, int id, string key)
    {
        // Reading and writing are checked against the raw key separately, since a wrong key used
        // on both sides would still pass a plain round trip.
        store.SetInt(key, 2);
        Assert.Equal(2, PlayerModel.instance.getLevelStars(group, id));

        PlayerModel.instance.setLevelStars(group, id, 3);
        Assert.Equal(3, store.GetInt(key));
    }

    [Fact]
    public void stars_of_unplayed_levels_and_the_total_start_at_zero()
    {
        // Nothing has been stored yet, so a missing entry must read as zero stars.
        Assert.Equal(0, PlayerModel.instance.getLevelStars("Man TGM", 4));
        Assert.Equal(0, PlayerModel.instance.getTotalStars());

        PlayerModel.instance.setTotalStars(41);
        Assert.Equal(41, store.GetInt("total_stars"));
    }
}
