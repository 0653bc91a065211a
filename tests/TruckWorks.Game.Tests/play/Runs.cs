/*
 * Builds levels in code and starts runs of them, so a test can choose the times and checkpoint
 * count it checks. start selects the truck and sets the level before awakeGame, which begins the
 * run with both. startWithStars goes through start and then swaps the rules for FixedStars.
 */
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.play;

/// <summary>Starting runs of hand-made levels.</summary>
internal static class Runs
{
    public static Level level(string gameType, int id = 2, float goodFinishTime = 20f, float gameTimeLimit = 60f,
        int neededCheckpointsCount = 0, string scene = "winter") =>
        new(id, "test level", gameType, scene)
        {
            goodFinishTime = goodFinishTime,
            gameTimeLimit = gameTimeLimit,
            neededCheckpointsCount = neededCheckpointsCount,
        };

    /// <summary>Selects the truck, makes the level current and starts the run.</summary>
    public static GameManager start(Level level, string truck = "Ford F550")
    {
        Registry.setSelectedVehicle(truck);
        var game = GameManager.instance;
        game.setCurrentLevel(level);
        game.awakeGame();
        return game;
    }

    /// <summary>Starts a run whose win earns exactly <paramref name="stars"/>.</summary>
    public static GameManager startWithStars(int stars, int id = 2, string truck = "Ford F550")
    {
        var game = start(level("checkpoints", id), truck);
        // Set after start, because starting the run puts the handler for the level's game type in
        // this static field and would replace an earlier one.
        GameManager.gameTypeHandler = new FixedStars(stars);
        return game;
    }

    private sealed class FixedStars(int stars) : AbstractType
    {
        public override int calculateLevelStars() => stars;
    }
}
