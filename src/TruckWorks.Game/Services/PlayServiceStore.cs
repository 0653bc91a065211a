using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Services;

/// <summary>
/// The desktop's achievements and leaderboard: unlocked achievement ids and the best score
/// per leaderboard, kept in the preference store.
/// </summary>
public static class PlayServiceStore
{
    public const string AchievementKeyPrefix = "achievement_unlocked_";
    public const string LeaderboardKeyPrefix = "leaderboard_best_";

    public static void UnlockAchievement(string achievementId)
    {
        if (achievementId.Length == 0) return;
        Preferences.SetInt(AchievementKeyPrefix + achievementId, 1);
    }

    public static bool IsAchievementUnlocked(string achievementId) =>
        Preferences.GetInt(AchievementKeyPrefix + achievementId, 0) == 1;

    /// <summary>Keeps the score only when it beats the stored best (or is the first one).</summary>
    public static void SubmitScore(string leaderboardName, int score)
    {
        var key = LeaderboardKeyPrefix + leaderboardName;
        if (Preferences.HasKey(key) && Preferences.GetInt(key, 0) >= score) return;
        Preferences.SetInt(key, score);
    }

    /// <summary>Best submitted score, or null when nothing was submitted.</summary>
    public static int? GetBestScore(string leaderboardName)
    {
        var key = LeaderboardKeyPrefix + leaderboardName;
        return Preferences.HasKey(key) ? Preferences.GetInt(key, 0) : null;
    }
}
