using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Hud;

/// <summary>
/// Result popup controller: 1.5 s after the run ends it shows the win or death popup and stops
/// time. While the run is on it keeps time running and its own pause object closed.
/// </summary>
public class PopupMenuScript : Behaviour
{
    public SceneObject? inputUI;
    public SceneObject? pauseMenu;
    public SceneObject? deathMenu;
    public SceneObject? winMenu;
    public SceneObject? loadingMenu;
    public SceneObject? nextLevelButton;

    /// <summary>3D label on the next-level button.</summary>
    public TextMesh? nextLevelButtonText;

    /// <summary>The same label when the button lives on the interface canvas.</summary>
    public UiText? nextLevelButtonUiText;

    public bool gameFinishActionsDone;

    /// <summary>A new scene is being loaded (the guidance arrow hides meanwhile).</summary>
    public static bool isLoadingNewSceen;

    public const string NoNextLevelInfo = "To unlock next truck collect more stars...";

    private const float ResultDelay = 1.5f;

    protected override void Start()
    {
        gameFinishActionsDone = false;
        isLoadingNewSceen = false;
    }

    protected override void Update()
    {
        var game = GameManager.instance;
        if (game.isGameFinished)
        {
            if (!gameFinishActionsDone)
            {
                Invoke(doGameFinishActions, ResultDelay);
                gameFinishActionsDone = true;
            }
            inputUI?.SetActive(false);
            return;
        }

        if (loadingMenu != null && loadingMenu.ActiveSelf) return;

        if (pauseMenu != null && pauseMenu.ActiveSelf)
        {
            pauseMenu.SetActive(false);
            inputUI?.SetActive(true);
            MusicScript.pause();
        }
        TimerUtil.release();
    }

    /// <summary>Shows the outcome of the moment: a lost run may have been won in the meantime.</summary>
    public void doGameFinishActions()
    {
        var game = GameManager.instance;
        if (game.isWin)
        {
            if (Time.TimeScale != 0f)
            {
                var label = game.getNextLevelName();
                if (label.Length == 0)
                {
                    nextLevelButton?.SetActive(false);
                    game.gameInfo = NoNextLevelInfo;
                }
                else
                {
                    if (nextLevelButtonText != null) nextLevelButtonText.Text = label;
                    if (nextLevelButtonUiText != null) nextLevelButtonUiText.Text = label;
                    nextLevelButton?.SetActive(true);
                }
            }
            MusicScript.resume();
            winMenu?.SetActive(true);
        }
        else
        {
            deathMenu?.SetActive(true);
            var effects = SoundEffects.instance;
            effects?.playSound(effects.deathSound);
            NativeController.loadAndShowInterstitial();
        }
        TimerUtil.pause();
    }

    /// <summary>Button entry: shows the loading panel; the button's own action starts the load.</summary>
    public void showLoadingMenu()
    {
        isLoadingNewSceen = true;
        MusicScript.resume();
        pauseMenu?.SetActive(false);
        deathMenu?.SetActive(false);
        winMenu?.SetActive(false);
        loadingMenu?.SetActive(true);
        TimerUtil.release();
    }

    internal static void ResetStatics() => isLoadingNewSceen = false;
}
