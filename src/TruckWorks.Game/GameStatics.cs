using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Online;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Services;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game;

/// <summary>Puts the game's statics and single instances back to how a fresh process finds them.</summary>
public static class GameStatics
{
    /// <summary>A fresh game session (with <paramref name="options"/>, the defaults when null), and the statics not yet in it reset.</summary>
    public static void ResetAll(GameOptions? options = null)
    {
        GameSession.Use(new GameSession(options));
        UI_Control.ResetStatics();
        OnlineController.ResetStatics();
        NativeController.ResetStatics();
        PlayServiceUtilScript.ResetStatics();
        MusicScript.ResetStatics();
        SoundEffects.ResetStatics();
        ControlBindings.ResetStatics();
        ControlsPage.ResetStatics();
        TrailerController.ResetStatics();
        PopupMenuScript.ResetStatics();
        HealthInfoScript.ResetStatics();
        UIButtonAnimation.ResetStatics();
        MenuInputManager.ResetStatics();
        Worlds.ResetStatics();
        CourseProps.ResetStatics();
        GameScenes.ResetStatics();
        ClassicScenes.ResetStatics();
        GraphicsSettingsPanel.ResetStatics();
        SoundSettingsPanel.ResetStatics();
        MenuHooks.ResetStatics();
        Autopilot.ResetStatics();
        RunClock.ResetStatics();
        RunRecorder.ResetStatics();
        BestRuns.ResetStatics();
        GhostTruck.ResetStatics();
        GameBoot.ResetStatics();
    }
}
