/*
 * Runs a car on the ground through untimed, timed and again untimed frames, then checks the counts
 * and seconds that StepProfile holds statically, and that clearing resets them.
 */
using System.Numerics;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class StepProfileTests : EngineTestBase
{
    [Fact]
    public void Timed_frames_count_each_stage_once_per_frame_or_step_and_untimed_ones_nothing()
    {
        Scenes.Ground();
        Scenes.Car(new Vector3(0, 1.2f, 0));
        host.Step(5);
        Assert.Equal(0, StepProfile.Frames);
        Assert.Equal(0, StepProfile.Calls(StepProfile.Stage.JitterStep));

        StepProfile.Enabled = true;
        // Frames of two fixed steps each.
        host.FrameDuration = 0.04;
        host.Step(10);
        StepProfile.Enabled = false;
        // Three more frames with timing off must leave the frame count at 10, not 13.
        host.Step(3);

        Assert.Equal(10, StepProfile.Frames);
        foreach (var stage in Enum.GetValues<StepProfile.Stage>())
        {
            // With two fixed steps per frame, the fixed and physics stages must reach 10 * 2 = 20
            // calls, the remaining stages 10.
            var perFrame = stage is StepProfile.Stage.FixedUpdate or StepProfile.Stage.FixedCoroutines || StepProfile.IsPhysics(stage) ? 2 : 1;
            Assert.Equal(10 * perFrame, StepProfile.Calls(stage));
        }
        Assert.True(StepProfile.Seconds(StepProfile.Stage.JitterStep) > 0);
        Assert.True(StepProfile.Seconds(StepProfile.Stage.WheelProbe) > 0);

        StepProfile.Clear();
        Assert.Equal(0, StepProfile.Frames);
        Assert.Equal(0.0, StepProfile.Seconds(StepProfile.Stage.JitterStep));
    }
}
