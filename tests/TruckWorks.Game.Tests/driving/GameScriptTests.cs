/*
 * Runs whole levels without a window and checks what GameScript does with them: bringing in the
 * truck, driving it from keys, ending a run on a crash, restarting, switching cameras and opening
 * a world freely. StartLevel registers the content, selects a level, loads its scene and steps
 * once, after which the tests hold scripted keys and advance the host. Results are read from
 * GameManager, Registry, the log and the analytics names, all shared between runs, which is why
 * the restart tests look for leftovers. A second class tests the pedal rules as a plain
 * calculation.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.driving;

public class GameScriptTests : GameTestBase
{
    /// <summary>
    /// Frames last 0.02 s, so StepSeconds(1) is about 50 frames.
    /// </summary>
    private readonly HeadlessHost _host = new(0.02);
    private readonly ScriptedInput _keys = new();

    /// <summary>
    /// Selects the level before loading the scene, because the scene builds itself around the
    /// current selection. The single step lets the scene come up so that its GameScript can be
    /// found. The truck name and id must exist, as a null level is not handled.
    /// </summary>
    private GameScript StartLevel(string truck, int id)
    {
        GameBoot.RegisterContent();
        InputState.Source = _keys;
        var level = GameDriver.SelectLevel(truck, id)!;
        SceneManager.LoadScene(level.scene);
        _host.Step();
        return SceneObject.FindObjectOfType<GameScript>()!;
    }

    [Fact]
    public void A_level_scene_brings_the_selected_truck_in_and_drives_it_from_the_keys()
    {
        var driver = StartLevel("Ford F550", 2);
        var truck = driver.currentVehicleController;
        Assert.NotNull(truck);
        Assert.Equal("winter", SceneManager.ActiveSceneName);
        Assert.Contains("Level Start Ford F550 2", analytics.Names);
        // Only this truck's level content stays.
        Assert.Null(SceneObject.FindIncludingInactive("LevelsBelarus 922"));

        _host.StepSeconds(2); // settle on the wheels
        var start = truck!.Transform.Position;
        _keys.Hold(Key.W);
        _host.StepSeconds(4);
        var moved = Vector3.Distance(start, truck.Transform.Position);
        Assert.True(moved > 5f, $"moved only {moved:F2} m");
        Assert.True(Registry.vehicleSpeed > 5f, $"published speed {Registry.vehicleSpeed}");
        // Exact equality: the position has to be published from the same frame in which it is read
        // here.
        Assert.Equal(truck.Transform.Position, Registry.vehicleCurrentPosition);

        // The chase camera follows behind the truck.
        var cam = driver.cameraSmoothFollow!;
        // At rest the straight distance is at most distance plus height; the extra 6 m allows for
        // the camera trailing at speed.
        Assert.True(Vector3.Distance(cam.Transform.Position, truck.Transform.Position) < cam.distance + cam.height + 6f);
    }

    [Fact]
    public void A_crash_flag_ends_the_run_and_schedules_the_freeze()
    {
        var driver = StartLevel("Ford F550", 0);
        _host.StepSeconds(1);
        // Raising the flag by hand replaces a real collision. The next frame must both end the run
        // and set the flag back to 0, or it would count again.
        Registry.setInt("FullyDamaged", 1);
        _host.Step();
        var gm = GameManager.instance;
        Assert.True(gm.isGameFinished);
        Assert.Equal("CRASH...", gm.failureReason);
        Assert.Equal(0, Registry.getInt("FullyDamaged"));
        // Has to be checked before time goes on, while the freeze is still pending.
        Assert.True(driver.IsInvoking(nameof(GameScript.stopTime)));
        // The death popup stops time first (1.5 s); the driver's own freeze is the backstop.
        _host.StepSeconds(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("Level Loose Ford F550 0", analytics.Names);
    }

    [Fact]
    public void A_restart_after_a_crash_starts_clean()
    {
        var first = StartLevel("Ford F550", 0);
        _host.StepSeconds(1);
        Registry.setInt("FullyDamaged", 1);
        _host.StepSeconds(2);
        Assert.Equal("CRASH...", GameManager.instance.failureReason);
        // The wreck rolls on and is hit again after the run ended; its trailer (had it one) tears off.
        Registry.setInt("FullyDamaged", 1);
        TrailerController.trailerBroken = true;

        SceneObject.FindObjectOfType<UI_Control>()!.Restart();
        GameScript? second = null;
        // The old scene's GameScript can still be found for some frames after Restart, so the loop
        // waits for a different instance that already has its truck. After 500 frames, 10 s of
        // game time, second stays null and the assertion below fails.
        for (var frame = 0; frame < 500 && second == null; frame++)
        {
            _host.Step();
            var found = SceneObject.FindObjectOfType<GameScript>();
            if (found != null && !ReferenceEquals(found, first) && found.currentVehicleController != null) second = found;
        }
        Assert.NotNull(second);
        // Gives a flag left over from the old run time to end the new one, which the next
        // assertions would then show.
        _host.StepSeconds(1);

        var gm = GameManager.instance;
        Assert.False(gm.isGameFinished, "the new run ended at once: " + gm.failureReason);
        Assert.Equal(0, Registry.getInt("FullyDamaged"));
        Assert.False(TrailerController.trailerBroken);
        // Two starts but one loss: the flag raised again after the first run had ended must not be
        // reported as a second loss.
        Assert.Equal(2, analytics.Names.Count(n => n == "Level Start Ford F550 0"));
        Assert.Single(analytics.Names, n => n == "Level Loose Ford F550 0");
    }

    [Fact]
    public void A_pedal_rule_is_logged_once_when_it_begins_not_every_frame_it_holds()
    {
        var driver = StartLevel("Ford F550", 2);
        var truck = driver.currentVehicleController!;
        _host.StepSeconds(2);
        _keys.Hold(Key.UpArrow);
        _host.StepSeconds(4);
        _keys.Release(Key.UpArrow);
        Assert.True(truck.CurrentSpeed > 10f, $"only {truck.CurrentSpeed:F1} mph");

        _keys.Hold(Key.DownArrow);
        // About 15 frames, short enough that the truck is still rolling forward above the 3 mph
        // limit when it is checked.
        _host.StepSeconds(0.3);
        // Still rolling forward faster than 3 mph: the rule held for every one of those frames.
        Assert.True(truck.CurrentSpeed > 3f && !truck.reversing, $"{truck.CurrentSpeed:F1} mph");
        Assert.Single(Log.Entries, e => e.Message == "reverse when moving forward");

        // One frame without the pedal ends the rule, so the next press counts as a new beginning
        // and adds the second log entry.
        _keys.Release(Key.DownArrow);
        _host.Step();
        _keys.Hold(Key.DownArrow);
        _host.Step();
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "reverse when moving forward"));
    }

    [Fact]
    public void The_checkpoint_arrow_rides_along_into_each_camera_of_the_truck()
    {
        var driver = StartLevel("Ford F550", 2);
        _host.StepSeconds(1);
        var pointer = SceneObject.FindIncludingInactive("Waypointer")!;
        var arrow = pointer.Transform.GetChild(0).SceneObject;
        var switcher = driver.currentVehicleCameraSwitch!;
        Assert.True(switcher.cameras.Length >= 3);
        // The arrow's offset under the main camera, taken before any switch, to prove that it is
        // restored after the full round.
        var inView = pointer.Transform.LocalPosition;

        // As many presses as cameras brings the index back to 0 on the last one; with three
        // cameras it goes 1, 2, 0.
        for (var press = 1; press <= switcher.cameras.Length; press++)
        {
            // Raised for one step and lowered for the next, so that each pass is a single press.
            InputManager.switchCamera = true;
            _host.Step();
            InputManager.switchCamera = false;
            _host.Step();
            var camera = switcher.getCurrentCameraGameObject()!;
            Assert.True(camera.ActiveInHierarchy);
            Assert.Same(camera.Transform, pointer.Transform.Parent);
            Assert.True(arrow.ActiveInHierarchy, $"arrow hidden in {camera.Name}");
            if (switcher.currentCamera == 0) Assert.Equal(inView, pointer.Transform.LocalPosition);
            else
            {
                // From the cab the arrow shows through the windscreen, close to the middle of the view.
                var toArrow = Vector3.Normalize(pointer.Transform.Position - camera.Transform.Position);
                // The dot product of two unit vectors is the cosine of the angle between them.
                // Rounding can push it just past 1, where Acos would give NaN, hence the clamp.
                var off = MathF.Acos(Math.Clamp(Vector3.Dot(toArrow, camera.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
                Assert.True(off < 8f, $"arrow {off:F1} degrees off the middle of {camera.Name}");
            }
        }
        Assert.Equal(0, switcher.currentCamera);
    }

    [Fact]
    public void A_world_opened_by_name_without_a_level_is_driven_freely_with_the_camera_above_ground()
    {
        GameBoot.RegisterContent();
        // An unknown world and the online scene both give null; a known world gives a level of
        // type "free", and that call comes before the scene is loaded.
        Assert.Null(GameDriver.FreeDrive("no such world"));
        Assert.Null(GameDriver.FreeDrive(GameDriver.OnlineScene));
        Assert.Equal("free", GameDriver.FreeDrive("winter")!.gameType);
        SceneManager.LoadScene("winter");
        _host.StepSeconds(2);

        var driver = SceneObject.FindObjectOfType<GameScript>()!;
        var truck = driver.currentVehicleController;
        Assert.NotNull(truck);
        var camera = driver.cameraSmoothFollow!.Transform.Position;
        // The ground is measured under the camera, not under the truck, since on hilly land the
        // two heights differ.
        var ground = Worlds.Get("winter").TerrainHeight(camera.X, camera.Z);
        Assert.True(camera.Y > ground + 1f, $"camera at {camera.Y:F1} m, ground at {ground:F1} m");
    }

    [Fact]
    public void The_first_frame_after_Restart_shows_nothing_of_the_last_run()
    {
        var driver = StartLevel("Ford F550", 2);
        _host.StepSeconds(2);
        _keys.Hold(Key.UpArrow);
        _host.StepSeconds(5);
        _keys.ReleaseAll();
        Assert.True(Registry.vehicleSpeed > 10f);
        // The clock counts down, so after some seven seconds this is below the starting time, and
        // a fresh run must show more.
        var oldClock = GameManager.instance.timerTime;

        SceneObject.FindObjectOfType<UI_Control>()!.Restart();
        // Stops on the first frame that has a new GameScript. Running any longer could let the new
        // run overwrite stale readings and hide them.
        Assert.True(_host.RunUntil(() => SceneObject.FindObjectOfType<GameScript>() is { } d && d != driver, 500));

        Assert.Equal(0f, Registry.vehicleSpeed);
        Assert.Equal("0", SceneObject.Find("Speed")!.GetComponent<UiText>()!.Text);
        var clock = SceneObject.Find("Timer")!.GetComponent<UiText>()!.Text;
        Assert.True(GameManager.instance.timerTime > oldClock);
        Assert.DoesNotContain(TimerUtil.timeToString(oldClock), clock);
    }
}

/// <summary>
/// Calls the static driveInput with plain numbers, so these tests need no scene, host or game base
/// class.
/// </summary>
public class DriveInputTests
{
    /// <summary>
    /// Pairs of rows sit on both sides of the speed limits: gas while rolling back leaves the brake
    /// at 0 at exactly 10 mph and forces it to 1 at 11. The lights follow the reverse pedal too, so
    /// they are on in the first row although the brake is 0.
    /// </summary>
    [Theory]
    // roll, brake, gas, rev, mph, reversing → throttle, brake, lights
    [InlineData(0f, 0f, 0f, 1f, 2f, false, -1f, 0f, true)]  // reverse while rolling forward slowly
    [InlineData(0f, 0f, 0f, 1f, 4f, false, -1f, 1f, true)]  // ... faster than 3 mph: brake forced
    [InlineData(0f, 0f, 1f, 0f, 10f, true, 1f, 0f, false)]  // gas while rolling back at 10 mph
    [InlineData(0f, 0f, 1f, 0f, 11f, true, 1f, 1f, true)]   // ... faster than 10 mph: brake forced
    [InlineData(0f, 0f, 1f, 1f, 0f, true, -1f, 0f, true)]   // both pedals: reverse wins
    [InlineData(0f, 1f, 1f, 0f, 30f, false, 1f, 1f, true)]  // brake button
    [InlineData(0f, 0f, 1f, 0f, 30f, false, 1f, 0f, false)] // plain driving: lights off
    public void Pedal_rules(float roll, float brake, float gas, float rev, float mph, bool reversing,
        float throttle, float brakeOut, bool lights)
    {
        var d = GameScript.driveInput(roll, brake, gas, rev, mph, reversing);
        Assert.Equal(throttle, d.Throttle);
        Assert.Equal(brakeOut, d.Brake);
        Assert.Equal(lights, d.BrakeLights);
    }

    [Fact]
    public void Values_are_clamped()
    {
        // Steering is limited to the range from -1 to 1 and keeps its sign, so -3 becomes -1; the
        // brake's 2 and the gas pedal's 5 both come down to 1.
        var d = GameScript.driveInput(-3f, 2f, 5f, 0f, 0f, false);
        Assert.Equal(-1f, d.Steer);
        Assert.Equal(1f, d.Brake);
        Assert.Equal(1f, d.Throttle);
    }
}
