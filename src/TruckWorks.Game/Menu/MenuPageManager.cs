using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Data;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Menu;

/// <summary>
/// Page flow of the menu scene: which page opens first, the page buttons, the arena and
/// freestyle levels, one interstitial per visit, and the game scene taking over 1.5 s after a
/// level was chosen. The scene is built behind the loading page during that wait, so it is ready
/// to play as the wait ends.
/// </summary>
public class MenuPageManager : UIElement
{
    public SceneObject? carsPage;
    public SceneObject? levelsPage;
    public SceneObject? freeModePage;
    public SceneObject? loadingPage;
    public TextMesh? totalStarsText;

    /// <summary>The game scene's load once it started (when the loading page opens); the loading page shows its progress.</summary>
    public AsyncOperation? async;

    /// <summary>The interstitial of this visit was requested.</summary>
    public bool adShowingDone;

    public const float SceneLoadDelay = 1.5f;
    public const string FallbackScene = "forest";
    private const int FreeModeSlot = 6;
    private const int MenuFrameRate = 60;

    protected override void Start()
    {
        if (totalStarsText != null)
            totalStarsText.Text = PlayerModel.instance.getTotalStars().ToString(CultureInfo.InvariantCulture) + " points";
        adShowingDone = false;
        Time.TimeScale = 1f;
        Application.TargetFrameRate = MenuFrameRate;
        loadingPage?.SetActive(false);

        // A locked truck stays selected after browsing; its levels are not to be reached at the next start.
        if (Registry.getSelectedVehicle().Length == 0 || GameManager.instance.getCurrentLevel()?.id == FreeModeSlot
            || !selectedTruckUnlocked())
        {
            levelsPage?.SetActive(false);
            carsPage?.SetActive(true);
        }
        else
        {
            carsPage?.SetActive(false);
            openLevelsPage();
        }
        MusicScript.resume();
        Log.Info("menu: " + (levelsPage is { ActiveSelf: true } ? "levels" : "cars") + " page of " + Registry.getSelectedVehicle() +
                 ", " + PlayerModel.instance.getTotalStars().ToString(CultureInfo.InvariantCulture) + " points");
    }

    protected override void Update()
    {
        if (!MenuInputManager.disableEvents || loadingPage == null || loadingPage.ActiveSelf) return;
        loadingPage.SetActive(true);
        // The level is chosen and input is off: build its scene now, held back from replacing the menu until the wait ends.
        async = SceneManager.LoadSceneAsync(sceneToLoad());
        async.AllowSceneActivation = false;
        Invoke(nameof(lateOpenScene), SceneLoadDelay);
    }

    public override void notifyClickOnButton(string buttonName)
    {
        switch (buttonName)
        {
            case "NextToLevels":
                click();
                carsPage?.SetActive(false);
                openLevelsPage();
                break;
            case "OnlineStart":
                click();
                carsPage?.SetActive(false);
                openGame(ArenaLevel.create());
                break;
            case "FreeModeStart":
                click();
                carsPage?.SetActive(false);
                openFreeModePage();
                break;
            case "FreestyleStart":
                click();
                carsPage?.SetActive(false);
                openGame(new Level(FreeModeSlot, "Freestyle", "free", "freestyle") { hasTrailer = true });
                break;
            case "BackToCars":
                click();
                closeLevelsPage();
                closeFreeModePage();
                carsPage?.SetActive(true);
                break;
        }
    }

    /// <summary>Starts a level: menu input stops and the level becomes the game manager's.</summary>
    public static void openGame(Level level)
    {
        MenuInputManager.disableEvents = true;
        GameManager.instance.currentLevel = level;
    }

    /// <summary>Starts the level at <paramref name="level"/> in the current level group.</summary>
    public static void openGame(int level)
    {
        MenuInputManager.disableEvents = true;
        GameManager.instance.setCurrentLevel(level);
    }

    private static bool selectedTruckUnlocked()
    {
        var truck = Vehicles.instance.getByName(Registry.getSelectedVehicle());
        return truck == null || GameSettings.unlockAll || PlayerModel.instance.getTotalStars() >= truck.minStarsToUnlock;
    }

    public void openLevelsPage()
    {
        showAdOnce();
        levelsPage?.SetActive(true);
    }

    public void closeLevelsPage() => levelsPage?.SetActive(false);

    public void openFreeModePage()
    {
        showAdOnce();
        freeModePage?.SetActive(true);
    }

    public void closeFreeModePage() => freeModePage?.SetActive(false);

    /// <summary>
    /// Lets the current level's scene (or the fallback scene without one) replace the menu: the
    /// load begun when the loading page opened, else a load started now.
    /// </summary>
    public void lateOpenScene()
    {
        if (async is { AllowSceneActivation: false } waiting)
        {
            waiting.AllowSceneActivation = true;
            // Nothing changes the level while input is off; should it have, its scene follows the one built.
            if (waiting.SceneName == sceneToLoad(quiet: true)) return;
            Log.Error("the level changed during the wait; loading its scene after " + waiting.SceneName);
        }
        async = SceneManager.LoadSceneAsync(sceneToLoad());
    }

    private static string sceneToLoad(bool quiet = false)
    {
        var scene = GameManager.instance.currentLevel?.scene;
        if (!string.IsNullOrEmpty(scene) && SceneManager.IsRegistered(scene)) return scene;
        if (!quiet && !string.IsNullOrEmpty(scene)) Log.Error("no scene named '" + scene + "'; loading " + FallbackScene);
        return FallbackScene;
    }

    private void showAdOnce()
    {
        if (adShowingDone) return;
        NativeController.loadAndShowInterstitial();
        adShowingDone = true;
    }

    private static void click()
    {
        var effects = SoundEffects.instance;
        effects?.playSound(effects.buttonClick);
    }
}
