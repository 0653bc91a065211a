/*
 * Drives a level to a win with the autopilot, steps the engine until the result panel is up, and
 * looks for an active replay button in it.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Tests.replay;

/// <summary>The result panel of a recorded run offers to watch it.</summary>
public class WatchReplayButtonTests : GameTestBase
{
    [Fact]
    public void The_win_panel_of_a_recorded_run_shows_Watch_replay()
    {
        GameBoot.RegisterContent();
        var result = AutopilotRun.Run("Belarus 922", 0);
        Assert.True(result.Won, result.Line);
        // 120 steps of 1/50 s give the panel 2.4 s of game time to appear.
        new HeadlessHost(1.0 / 50).Step(120);
        var win = SceneObject.FindObjectsOfType<StarsManager>().Single(s => s.SceneObject.ActiveInHierarchy);
        Assert.True(find(win.Transform, "WatchReplayButton")!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Searches depth first, starting with t itself, and does not look at activity, so the caller
    /// has to check that.
    /// </summary>
    private static Transform? find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var c in t.Children)
            if (find(c, name) is { } f) return f;
        return null;
    }
}
