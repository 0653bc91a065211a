using TruckWorks.Engine.Core;
using TruckWorks.Game.Menu;

namespace TruckWorks.Game.Services;

/// <summary>
/// Bridge to achievements and the leaderboard, notified by the menu's Leaderboard and
/// Achievements buttons. On the desktop both live in <see cref="PlayServiceStore"/>.
/// </summary>
public class PlayServiceUtilScript : UIElement
{
    public static PlayServiceUtilScript? instance;

    /// <summary>True until the kept instance has started; later copies (another menu visit) remove themselves.</summary>
    public static bool firstObject = true;

    public const string LEADERBOARD_NAME = "leaderboard_top_truck_drivers";

    /// <summary>The leaderboard's id on the service; the local store files scores under the name.</summary>
    public const string LEADERBOARD_ID = "local_leaderboard_top_truck_drivers";

    // Work to do once the service is connected; nothing queues any yet.
    public string afterConnectActionName = "";
    public string currentAchievementIdToUnlock = "";
    public string currentLeaderboardNameToSubmitScore = "";
    public long currentLeaderboardScoreToSubmit;

    protected override void Awake()
    {
        if (!firstObject)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    // Cleared once, so each menu visit does not keep one more copy alive.
    protected override void Start() => firstObject = false;

    public override void notifyClickOnButton(string buttonName)
    {
        switch (buttonName)
        {
            case "Leaderboard":
                playClick();
                NativeController.trackEvent("play_services_clicked_button_leaderboard");
                break;
            case "Achievements":
                playClick();
                NativeController.trackEvent("play_services_clicked_button_achievements");
                break;
        }
    }

    // The local store is always at hand, so there is nothing to connect to.
    public void connectPlayServices() { }

    public void connectPlayServices(string action) { }

    public void connectedToPlayServicesEvent() { }

    public static void reportAchievement(string achieventId) => PlayServiceStore.UnlockAchievement(achieventId);

    public static void submitScore(int score) => PlayServiceStore.SubmitScore(LEADERBOARD_NAME, score);

    public void showLeaderBoardsUI() { }

    public void showLeaderBoard() => NativeController.trackEvent("play_services_show_leaderboard");

    public void showAchievementsUI() => NativeController.trackEvent("play_services_show_achievements");

    private static void playClick()
    {
        var effects = SoundEffects.instance;
        if (Component.Exists(effects)) effects!.playSound(effects.buttonClick);
    }

    internal static void ResetStatics()
    {
        instance = null;
        firstObject = true;
    }
}
