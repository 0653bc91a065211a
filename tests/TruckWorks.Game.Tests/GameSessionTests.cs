/*
 * Checks that the game's static members read and write the state of whichever session is current,
 * so switching sessions swaps that state and switching back restores it. It also checks that
 * options reach the parts of the game they configure, both through a reset and through a real
 * boot.
 */
using System.Numerics;
using TruckWorks.Engine.Net;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Services;
using TruckWorks.Game.Template.Menus;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests;

public class GameSessionTests : GameTestBase
{
    [Fact]
    public void two_sessions_one_after_the_other_do_not_see_each_others_state()
    {
        Registry.setInt("FullyDamaged", 1);
        Registry.vehicleSpeed = 12f;
        Registry.vehicleCurrentPosition = new Vector3(1f, 2f, 3f);
        InputManager.SetButton("Gas Pedal", true);
        // Pressed and released before anything samples the input, so the press survives only as a
        // latched one. It must still be reported once this session is current again.
        InputManager.SetButton("Refresh", true);
        InputManager.SetButton("Refresh", false);
        Autopilot.engaged = true;
        ArenaBots.commandLineBots = 5;
        var run = GameManager.instance;
        GameManager.showHint("Take the left road");
        Levels.currentLevelID = 3;
        var player = PlayerModel.instance;
        GameSettings.unlockAll = true;
        CourseGoals.changed();
        var rateDialogs = 0;
        RateUsUtil.DialogRequested += () => rateDialogs++;
        // Empties the recorder, so the names compared later are only the ones sent by this test.
        analytics.Clear();
        Analytics.Sink.Send("first");

        // Use makes the new session current and hands back the one it replaces, which is kept for
        // the switch back below.
        var first = GameSession.Use(new GameSession());

        Assert.NotSame(run, GameManager.instance);
        Assert.NotSame(player, PlayerModel.instance);
        Assert.Equal("", GameManager.hint);
        Assert.Equal(0, Levels.currentLevelID);
        Assert.False(GameSettings.unlockAll);
        Assert.Equal(0, CourseGoals.version);
        // The first session's listener does not hear this session's dialog.
        RateUsUtil.showDialog();
        Assert.True(RateUsUtil.dialogRequested);
        Assert.Equal(0, rateDialogs);
        // The first session's sink is the test's recorder; this one's drops events.
        Analytics.Sink.Send("second");
        Assert.Equal(["first"], analytics.Names);

        Assert.Equal(0, Registry.getInt("FullyDamaged"));
        Assert.Equal(0f, Registry.vehicleSpeed);
        Assert.Equal(Vector3.Zero, Registry.vehicleCurrentPosition);
        Assert.False(InputManager.gasPedal);
        // The latched reset press stayed with the first session.
        Assert.False(InputManager.sample().Has(StepInput.Refresh));
        Assert.False(Autopilot.engaged);
        Assert.Null(ArenaBots.commandLineBots);
        // Writes a different value under the same key, so reading 1 after the switch back proves
        // separate storage and not just an untouched value.
        Registry.setInt("FullyDamaged", 7);

        GameSession.Use(first);
        Assert.Equal(1, Registry.getInt("FullyDamaged"));
        Assert.Equal(12f, Registry.vehicleSpeed);
        Assert.True(InputManager.gasPedal);
        Assert.True(InputManager.sample().Has(StepInput.Refresh));
        Assert.True(Autopilot.engaged);
        Assert.Equal(5, ArenaBots.wanted());
        Assert.Same(run, GameManager.instance);
        Assert.Same(player, PlayerModel.instance);
        Assert.Equal("Take the left road", GameManager.hint);
        Assert.Equal(3, Levels.currentLevelID);
        Assert.True(GameSettings.unlockAll);
        Assert.Equal(1, CourseGoals.version);
        // The dialog was requested in the second session only, so the first must not show it as
        // requested. Its listener is still attached, and the next call raises the count to 1.
        Assert.False(RateUsUtil.dialogRequested);
        RateUsUtil.showDialog();
        Assert.Equal(1, rateDialogs);
        Analytics.Sink.Send("first again");
        // "second" is missing because it was sent while the other session was current.
        Assert.Equal(["first", "first again"], analytics.Names);
    }

    [Fact]
    public void the_options_start_the_session_they_are_given_to_and_a_reset_goes_back_to_the_defaults()
    {
        // Each option differs from its default, so the reset below has something to undo. Quality
        // 0 must count as a chosen level: runQuality is then 0, not null, and the quality is
        // fixed.
        GameStatics.ResetAll(new GameOptions { DevKeys = true, ArenaBots = 2, AutopilotPace = 0.5f, AutopilotStyle = AutopilotStyle.Human, Quality = 0, RenderScalePercent = 50 });

        Assert.True(MainUtility.devKeysEnabled);
        Assert.Equal(2, ArenaBots.wanted());
        Assert.True(Autopilot.engaged);
        Assert.Equal(0.5f, Autopilot.pace);
        Assert.Equal(AutopilotStyle.Human, Autopilot.style);
        Assert.Equal(0, GraphicsPreferences.runQuality);
        Assert.True(GraphicsPreferences.QualityFixed);
        Assert.Equal(50, GraphicsPreferences.runRenderScale);

        // Without options nothing may carry over from the previous call; null in the graphics
        // values means that the run sets none.
        GameStatics.ResetAll();
        Assert.False(MainUtility.devKeysEnabled);
        Assert.Equal(ArenaBots.DefaultBots, ArenaBots.wanted());
        Assert.False(Autopilot.engaged);
        Assert.Equal(1f, Autopilot.pace);
        Assert.Equal(AutopilotStyle.Normal, Autopilot.style);
        Assert.Null(GraphicsPreferences.runQuality);
        Assert.Null(GraphicsPreferences.runRenderScale);
    }

    [Fact]
    public void booting_with_options_hands_the_embedded_server_to_the_room_client()
    {
        var folder = Directory.CreateTempSubdirectory("truckworks-session-").FullName;
        try
        {
            // Kept in a variable because the check is on identity: the room client must hold this
            // same delegate.
            Func<int> starter = () => 0;
            GameBoot.Initialize(folder, new GameOptions { EmbeddedServerStarter = starter, DevKeys = true });
            Assert.Same(starter, RoomClient.EmbeddedServerStarter);
            Assert.True(MainUtility.devKeysEnabled);
        }
        finally
        {
            // Runs even if a check fails, and shuts the game down before its folder is deleted.
            GameBoot.Shutdown();
            Directory.Delete(folder, true);
        }
    }
}
