/*
 * Drives the same level twice on autopilot, once with the truck drawn between physics steps and
 * once at the step poses, and demands identical physics at the end. A renderer hook looks at the
 * truck while a frame is drawn and counts the frames in which its transform differs from its body.
 * The two runs share one process, so drive resets the static state before each.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.AutoDrive;

namespace TruckWorks.Game.Tests.driving;

/// <summary>Drawing between physics steps, on a real level driven by the autopilot.</summary>
public class InterpolatedDrawingTests : GameTestBase
{
    /// <summary>
    /// Runs a callback at the start of drawing, the moment at which the transforms hold the poses
    /// to be drawn.
    /// </summary>
    private sealed class DrawHook : IFrameRenderer
    {
        public Action? drawing;

        public void BeginDraw() => drawing?.Invoke();

        public void EndDraw() { }
    }

    private sealed record Drive(ulong Hash, int PosedFrames, float Travelled);

    /// <summary>Drives a level for 15 s at 60 frames a second through a stand-in renderer, as a fresh process would.</summary>
    private static Drive drive(string truckName, int id, bool interpolate)
    {
        // Engine state, game statics and saved preferences would otherwise carry over from the
        // first run and make the two differ for reasons unrelated to drawing.
        EngineLoop.Reset();
        GameStatics.ResetAll();
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        var level = GameDriver.SelectLevel(truckName, id)!;
        // Engaged before the scene is loaded, since the autopilot takes hold on scene loads.
        Autopilot.engaged = true;
        Autopilot.EngageOnSceneLoads();
        var hook = new DrawHook();
        var host = new HeadlessHost(1.0 / 60) { Renderer = hook };
        PhysicsApi.Interpolation = interpolate;
        SceneManager.LoadScene(level.scene);
        host.Step();
        var script = SceneObject.FindObjectOfType<GameScript>()!;
        var truck = script.currentVehicleController!;
        var start = truck.Transform.Position;
        var posed = 0;
        // Set after the first step, because the truck does not exist before it.
        hook.drawing = () =>
        {
            // Differences up to a millimetre are put down to rounding and not counted.
            if (truck.rigid is { } rb && Vector3.Distance(truck.Transform.Position, rb.Position) > 1e-3f) posed++;
        };
        host.Step(900);
        return new Drive(PhysicsWorld.StateHash(), posed, Vector3.Distance(start, truck.Transform.Position));
    }

    [Theory]
    [InlineData("Ford F550", 1)]
    [InlineData("Belarus 922", 1)]
    public void a_level_drawn_between_steps_runs_bit_for_bit_as_one_drawn_at_step_poses(string truck, int id)
    {
        var with = drive(truck, id, interpolate: true);
        var without = drive(truck, id, interpolate: false);

        // A truck that stood still would make the comparison below pass without proving anything.
        Assert.True(without.Travelled > 30f, $"the truck drove only {without.Travelled:F1} m");
        Assert.Equal(0, without.PosedFrames);
        Assert.True(with.PosedFrames > 600, $"only {with.PosedFrames} of 900 frames drew the truck between steps");
        // Exact equality also shows that outside drawing the transform is back at the step pose.
        Assert.Equal(without.Travelled, with.Travelled);
        Assert.Equal(without.Hash.ToString("x16"), with.Hash.ToString("x16"));
    }
}
