using TruckWorks.Engine.Storage;
using TruckWorks.Game.Driving.AutoDrive;

namespace TruckWorks.Game.Tests.driving.autopilot;

/// <summary>The same level driven by the autopilot ends the same on steady frames and on frames that come unevenly.</summary>
public class FrameRateTests : GameTestBase
{
    // Shorter and longer than a fixed step, none a multiple of it: some frames run no step, some two or three.
    private static readonly double[] uneven = [1.0 / 50, 1.0 / 37, 1.0 / 61, 1.0 / 29, 1.0 / 83, 0.045, 1.0 / 120, 1.0 / 44];

    [Theory]
    [InlineData("Ford F550", 1)]
    [InlineData("Belarus 922", 1)]
    [InlineData("Scania R730", 0)]
    public void steady_and_uneven_frames_give_the_same_run(string truck, int id)
    {
        GameBoot.RegisterContent();
        var steady = AutopilotRun.Run(truck, id);

        restartProcess();
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        var bumpy = AutopilotRun.Run(truck, id, frames: uneven);

        Assert.True(steady.Won && steady.Time > 10f, steady.Line);
        Assert.Equal((steady.Won, steady.Stars, steady.Time, steady.Reason, steady.Hash), (bumpy.Won, bumpy.Stars, bumpy.Time, bumpy.Reason, bumpy.Hash));
    }
}
