using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Hud;

/// <summary>The panel controller's set-up and the entry points of the panel buttons.</summary>
public partial class UI_Control
{
    /// <summary>Look of a <see cref="UI_Item"/> while active.</summary>
    public Sprite? activeSprite;

    /// <summary>Look of a <see cref="UI_Item"/> while inactive.</summary>
    public Sprite? inactiveSprite;

    /// <summary>How long a single-click item keeps its pressed look, seconds.</summary>
    public float waitTime;

    public SteeringWheel? steeringWheel;
    public ProgressBar? progressBar;

    /// <summary>Drags the steering wheel to the pointer every frame when set; nothing sets it.</summary>
    public bool wheelDriving;

    private const float SetupDelay = 1f;
    private const int FreeModeSlot = 6;

    protected override void OnEnable() => Invoke(setup, SetupDelay);

    protected override void Update()
    {
        if (!wheelDriving || steeringWheel == null || InputState.TouchCount == 0) return;
        var rect = steeringWheel.GetComponent<RectTransform>();
        if (rect == null) return;
        var (pos, size) = rect.ScreenRect;
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        rect.AnchoredPosition += (InputState.GetTouch(0).Position - (pos + size / 2f)) / scale;
    }

    /// <summary>Fills the result and pause panels; stops at the first item the scene lacks.</summary>
    public void setup()
    {
        var next = FindSimpleItem<RectTransform>("NextButton");
        if (next == null) return;
        var label = firstActiveText(next.SceneObject);
        if (label != null) label.Text = GameManager.instance.getNextLevelName();

        var controls = FindSimpleItem<OptionSelectorScript>("ControlTypeSelector");
        if (controls == null) return;
        controls.SetDestination((int)GameSettings.getControlType() - 1);

        var units = FindSimpleItem<OptionSelectorScript>("UnitSelector");
        if (units == null) return;
        units.SetDestination((int)GameSettings.getSpeedUnits() - 1);

        progressBar = FindSimpleItem<ProgressBar>("ProgressBar");
        if (progressBar == null) return;
        steeringWheel = FindSimpleItem<SteeringWheel>("SteeringWheel");
    }

    /// <summary>Pause panel on (music plays, time stops unless online) or off (back to the driving HUD).</summary>
    public void pause(bool pause)
    {
        if (pause)
        {
            MusicScript.resume();
            // Other players keep driving in an online room.
            if (!OnlineController.isOnline()) TimerUtil.pause();
            openPanel("PauseMenu");
        }
        else
        {
            MusicScript.pause();
            TimerUtil.release();
            openPanel("GameUI");
        }
    }

    public void nextLevel()
    {
        playClick(SoundEffects.instance?.buttonClick);
        var game = GameManager.instance;
        game.setToNextLevel();
        openPanel("LoadingPanel");
        loadWithBar(game.getCurrentLevel()?.scene);
        NativeController.trackEvent("Button Next Level");
    }

    public void Restart()
    {
        OnlineController.forceReset();
        playClick(SoundEffects.instance?.buttonClick);
        openPanel("LoadingPanel");
        var level = GameManager.instance.getCurrentLevel();
        loadWithBar(level?.scene);
        if (level == null) return;

        var truck = Registry.getSelectedVehicle();
        NativeController.trackEvent(level.id == FreeModeSlot
            ? "Retry Training " + truck + " " + level.scene
            : "Retry Level " + truck + " " + level.id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The "Watch replay" button: the level again, played by the recording of the run that just ended.</summary>
    public void WatchReplay()
    {
        var last = RunRecorder.Last;
        if (last == null) return;
        playClick(SoundEffects.instance?.buttonClick);
        RunRecorder.Play(last);
        openPanel("LoadingPanel");
        loadWithBar(GameManager.instance.getCurrentLevel()?.scene);
    }

    public void MenuButton()
    {
        OnlineController.forceReset();
        playClick(SoundEffects.instance?.buttonClick);
        openPanel("LoadingPanel");
        loadWithBar("menu");
    }

    /// <summary>Option <paramref name="index"/> of the pause panel: 0 tilt, 1 buttons, 2 wheel.</summary>
    public void ChangeControlType(int index)
    {
        FindSimpleItem<OptionSelectorScript>("ControlTypeSelector")?.SetDestination(index);
        var value = (GameSettings.controlType)(index + 1);
        GameSettings.setControlType(value);
        // An index outside the named values gives its number ("Set 7").
        NativeController.trackEvent("Set " + value);
        playClick(SoundEffects.instance?.buttonClick2);
    }

    /// <summary>Option <paramref name="index"/> of the pause panel: 0 km/h, 1 mph.</summary>
    public void ChangeSpeedUnit(int index)
    {
        FindSimpleItem<OptionSelectorScript>("UnitSelector")?.SetDestination(index);
        var value = (GameSettings.speedUnits)(index + 1);
        GameSettings.setSpeedUnits(value);
        NativeController.trackEvent("Set " + value);
        playClick(SoundEffects.instance?.buttonClick2);
    }

    // The load starts first, so a scene without a loading bar still loads.
    private void loadWithBar(string? scene)
    {
        if (string.IsNullOrEmpty(scene))
        {
            Log.Error("no scene to load");
            return;
        }
        AsyncOperation operation;
        try
        {
            // The loading panel covers the level, so the level (and its world's geometry, unless the
            // same world comes next) can go before the next one is built: only this interface stays, to show the bar.
            operation = SceneManager.LoadSceneAsync(scene, SceneObject);
            WorldMeshes.KeepOnlyFor(scene);
        }
        catch (ArgumentException ex)
        {
            Log.Error("cannot load scene " + scene + ": " + ex.Message);
            return;
        }
        progressBar?.reset(operation);
    }

    private static void playClick(Engine.Audio.AudioClip? clip) => SoundEffects.instance?.playSound(clip);

    /// <summary>The first enabled text in the item whose own objects (up to the item) are switched on.</summary>
    private static UiText? firstActiveText(SceneObject item)
    {
        if (!item.ActiveSelf) return null;
        foreach (var text in item.GetComponents<UiText>())
            if (text.Enabled) return text;
        foreach (var child in item.Transform.Children)
        {
            var found = firstActiveText(child.SceneObject);
            if (found != null) return found;
        }
        return null;
    }
}
