using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Services;
using TruckWorks.Game.Services.Diagnostics;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game;

/// <summary>Puts the game's statics and single instances back to how a fresh process finds them.</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        Vehicles.ResetStatics();
        Levels.ResetStatics();
        PlayerModel.ResetStatics();
        Registry.ResetStatics();
        GameSettings.ResetStatics();
        Analytics.ResetStatics();
        GameManager.ResetStatics();
        UI_Control.ResetStatics();
        OnlineController.ResetStatics();
        ArenaBots.ResetStatics();
        NativeController.ResetStatics();
        AdService.ResetStatics();
        PlayServiceUtilScript.ResetStatics();
        RateUsUtil.ResetStatics();
        NativeFunctions.ResetStatics();
        MusicScript.ResetStatics();
        SoundEffects.ResetStatics();
        SoundVolumes.ResetStatics();
        InputManager.ResetStatics();
        ControlBindings.ResetStatics();
        ControlsPage.ResetStatics();
        TrailerController.ResetStatics();
        PopupMenuScript.ResetStatics();
        HealthInfoScript.ResetStatics();
        UIButtonAnimation.ResetStatics();
        MenuInputManager.ResetStatics();
        Worlds.ResetStatics();
        CourseProps.ResetStatics();
        CheckpointScript.ResetStatics();
        CourseGoals.ResetStatics();
        GameScenes.ResetStatics();
        ClassicScenes.ResetStatics();
        QualityManager.ResetStatics();
        GraphicsPreferences.ResetStatics();
        PerformanceUtilScript.ResetStatics();
        GraphicsSettingsPanel.ResetStatics();
        SoundSettingsPanel.ResetStatics();
        Debuger.ResetStatics();
        MenuHooks.ResetStatics();
        Autopilot.ResetStatics();
        RunClock.ResetStatics();
        RunRecorder.ResetStatics();
        BestRuns.ResetStatics();
        GhostTruck.ResetStatics();
        GameBoot.ResetStatics();
    }
}
