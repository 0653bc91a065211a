/*
 * Checks the rules of each game type: how stars follow from time or cargo share, which event wins
 * the run and what loses it. Each test starts a hand-made level through Runs.start and then feeds
 * events or times straight to GameManager, with no scene and no host stepping the clock. The star
 * and cargo tests also call GameManager.gameTypeHandler directly. That handler is static and fits
 * the level's type only once the run has started, so it is read after Runs.start.
 */
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.play;

public class MissionRulesTests : GameTestBase
{
    /// <summary>
    /// With a reference of 20 s, having 20 s left earns 3 stars and 13 s, which is 65 % of it,
    /// still earns 2. At 12.9 s only 1 is left.
    /// </summary>
    [Theory]
    [InlineData("checkpoints", 20f, 3)]
    [InlineData("checkpoints", 13f, 2)]
    [InlineData("checkpoints", 12.9f, 1)]
    [InlineData("offroad", 20f, 3)]
    [InlineData("offroad", 13f, 2)]
    [InlineData("offroad", 12.9f, 1)]
    public void countdown_stars_follow_the_remaining_time(string gameType, float remaining, int stars)
    {
        var game = Runs.start(Runs.level(gameType, goodFinishTime: 20f));
        game.timerTime = remaining;

        Assert.Equal(stars, GameManager.gameTypeHandler!.calculateLevelStars());
    }

    /// <summary>
    /// Here less time is better: up to the reference of 40 s earns 3 stars, up to 50 s, a quarter
    /// more, earns 2, and anything slower in these rows earns 1.
    /// </summary>
    [Theory]
    [InlineData(40f, 3)]
    [InlineData(50f, 2)]
    [InlineData(50.1f, 1)]
    public void racing_stars_follow_the_elapsed_time(float elapsed, int stars)
    {
        var game = Runs.start(Runs.level("racing", goodFinishTime: 40f, gameTimeLimit: 0f));
        // Elapsed time is the clock minus the start, so a start at -50 with the clock at 0 reads
        // as 50 s.
        game.gameStartTime = -elapsed; // the game clock stands at 0

        Assert.Equal(stars, GameManager.gameTypeHandler!.calculateLevelStars());
    }

    /// <summary>
    /// The bounds 30, 60 and 90 belong to the higher result: 30 just wins with one star, and 89.9
    /// still gets two.
    /// </summary>
    [Theory]
    [InlineData(29.9f, false, 0)]
    [InlineData(30f, true, 1)]
    [InlineData(60f, true, 2)]
    [InlineData(89.9f, true, 2)]
    [InlineData(90f, true, 3)]
    public void contract_needs_the_minimum_share_and_stars_follow_the_share(float share, bool wins, int stars)
    {
        var game = Runs.start(Runs.level("contract"));
        var handler = (ContractType)GameManager.gameTypeHandler!;

        handler.updateContractPercent(share);
        game.enterPositionEvent("finish");

        Assert.Equal(wins, game.isWin);
        // Stars are saved per truck and level id; these are the defaults that Runs uses.
        if (wins) Assert.Equal(stars, PlayerModel.instance.getLevelStars("Ford F550", 2));
    }

    [Fact]
    public void losing_all_the_cargo_loses_the_run()
    {
        var game = Runs.start(Runs.level("contract"));

        // No finish event is sent: a share of 0 ends the run by itself.
        GameManager.gameTypeHandler!.updateContractPercent(0f);

        Assert.True(game.isGameFinished);
        Assert.False(game.isWin);
        Assert.Equal("You've lost all items!", game.failureReason);
    }

    [Fact]
    public void checkpoints_win_at_the_needed_checkpoint_and_never_at_a_finish()
    {
        var game = Runs.start(Runs.level("checkpoints", neededCheckpointsCount: 4));
        Assert.Equal("0/4", game.checkPointInfo);

        for (var i = 0; i < 3; i++) game.enterPositionEvent("checkpoint");
        game.enterPositionEvent("finish");
        // In this game type the needed number comes from the level, so registering one more
        // checkpoint leaves the count at 3/4.
        game.registerCheckpoint();
        Assert.False(game.isGameFinished);
        Assert.Equal("3/4", game.checkPointInfo);

        game.enterPositionEvent("checkpoint");
        Assert.True(game.isWin);
        Assert.Equal("4/4", game.checkPointInfo);
    }

    [Theory]
    [InlineData("offroad")]
    [InlineData("contract")]
    public void a_finish_wins_only_after_every_registered_checkpoint(string gameType)
    {
        var game = Runs.start(Runs.level(gameType));
        // Each registration raises the number needed, here to 3. The finish at 2/3 is ignored and
        // not remembered, so after the third checkpoint the run goes on until a second finish
        // event arrives.
        for (var i = 0; i < 3; i++) game.registerCheckpoint();
        game.enterPositionEvent("checkpoint");
        game.enterPositionEvent("checkpoint");
        Assert.Equal("2/3", game.checkPointInfo);

        game.enterPositionEvent("finish");
        Assert.False(game.isGameFinished);

        game.enterPositionEvent("checkpoint");
        Assert.False(game.isGameFinished);
        game.enterPositionEvent("finish");
        Assert.True(game.isWin);
    }

    [Theory]
    [InlineData("offroad")]
    [InlineData("contract")]
    public void without_checkpoints_in_the_scene_the_first_finish_wins(string gameType)
    {
        var game = Runs.start(Runs.level(gameType));

        // Nothing was registered, so no checkpoint is outstanding and the finish counts at once.
        game.enterPositionEvent("finish");

        Assert.True(game.isWin);
    }

    [Theory]
    [InlineData("checkpoints")]
    [InlineData("offroad")]
    [InlineData("contract")]
    [InlineData("racing")]
    public void the_end_of_the_countdown_loses_with_time_passed(string gameType)
    {
        var game = Runs.start(Runs.level(gameType));

        // Called directly, so the result depends on the rule alone and not on a running clock.
        game.timerFinished();

        Assert.Equal("TIME PASSED", game.failureReason);
        Assert.False(game.isWin);
    }

    [Fact]
    public void racing_wins_at_the_finish_and_ignores_checkpoints()
    {
        var game = Runs.start(Runs.level("racing", gameTimeLimit: 0f));

        game.enterPositionEvent("checkpoint");
        Assert.False(game.isGameFinished);
        game.enterPositionEvent("finish");
        Assert.True(game.isWin);
    }

    [Theory]
    [InlineData("free")]
    [InlineData("online")]
    public void free_and_online_rules_never_end_the_run(string gameType)
    {
        var game = Runs.start(Runs.level(gameType, id: 6, gameTimeLimit: 0f));

        // These are the calls that count checkpoints or end a run in the other game types; here
        // even the checkpoint text stays empty.
        game.registerCheckpoint();
        game.enterPositionEvent("checkpoint");
        game.enterPositionEvent("finish");
        game.timerFinished();

        Assert.False(game.isGameFinished);
        Assert.Equal("", game.checkPointInfo);
    }
}
