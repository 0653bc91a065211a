using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Template.Menus;

/// <summary>
/// The classic menu's utility: sets the screen up, stores the first-run defaults and offers small
/// actions for buttons. Its developer keys (H wipes every preference, E adds coins) work only when
/// the game was started with --dev-keys: H is the horn, and one press would erase all progress.
/// </summary>
public class MainUtility : Behaviour
{
    public int startingScore = 1400;
    public int xResolution = 1280;
    public int yResolution = 720;

    /// <summary>From the game options (the executable's --dev-keys).</summary>
    public static bool devKeysEnabled { get => GameSession.Current.DevKeys; set => GameSession.Current.DevKeys = value; }

    /// <summary>The window as it was before the classic screens sized it; null outside them.</summary>
    private static (int Width, int Height, bool FullScreen)? windowBeforeClassic;

    protected override void Awake()
    {
        // On the desktop the window takes the classic size, full screen only if the player made it so.
        windowBeforeClassic ??= (Screen.Width, Screen.Height, Screen.FullScreen);
        Screen.SetResolution(xResolution, yResolution, Screen.FullScreen);
        if (Preferences.GetInt("FirstRun") != TemplatePrefs.On) storeFirstRunDefaults(startingScore);
    }

    /// <summary>The classic screens' starting state: level 0 and truck 0 unlocked, the starting coins.</summary>
    public static void storeFirstRunDefaults(int coins)
    {
        Preferences.SetInt("FirstRun", TemplatePrefs.On);
        Preferences.SetInt("Level0", TemplatePrefs.On);
        Preferences.SetInt("AmbientSound", TemplatePrefs.On);
        Preferences.SetInt("Sea", TemplatePrefs.On);
        Preferences.SetInt("Truck0", TemplatePrefs.On);
        Preferences.SetFloat("ViewDistance", 430f);
        Preferences.SetInt("Coins", coins);
    }

    protected override void Update()
    {
        if (!devKeysEnabled) return;
        if (InputState.GetKeyDown(Key.H))
        {
            Preferences.DeleteAll();
            Log.Info("All preferences deleted");
        }
        if (InputState.GetKeyDown(Key.E)) TemplatePrefs.Coins += 14000;
    }

    /// <summary>Gives the window back the size and full-screen state it had before the classic screens.</summary>
    public static void restoreWindow()
    {
        if (windowBeforeClassic is not { } before) return;
        windowBeforeClassic = null;
        Screen.SetResolution(before.Width, before.Height, before.FullScreen);
    }

    internal static void ResetStatics() => windowBeforeClassic = null;

    public void LoadLevel(string name) => SceneManager.LoadScene(name);

    public void OpenURL(string val) => Application.OpenURL(val);

    public void Exit() => Application.Quit();

    public void SetTrue(SceneObject target) => target.SetActive(true);

    public void SetFalse(SceneObject target) => target.SetActive(false);

    public void ToggleObject(SceneObject target) => target.SetActive(!target.ActiveSelf);
}
