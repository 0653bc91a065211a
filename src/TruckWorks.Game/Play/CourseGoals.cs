namespace TruckWorks.Game.Play;

/// <summary>
/// Counts the times a checkpoint or finish came into the scene or left it (was enabled, disabled
/// or destroyed), so that a reader can keep its own list of them and look again only when the
/// count moved: a random chain spawns its checkpoints one by one while the level runs.
/// </summary>
internal static class CourseGoals
{
    public static int version => GameSession.Current.CourseGoalsVersion;

    public static void changed() => GameSession.Current.CourseGoalsVersion++;
}
