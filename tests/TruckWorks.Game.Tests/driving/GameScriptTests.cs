using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using InputState = TruckWorks.Engine.Input.Input;

namespace TruckWorks.Game.Tests.driving;

public class GameScriptTests : GameTestBase
{
    private readonly HeadlessHost _host = new(0.02);
    private readonly ScriptedInput _keys = new();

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
        Assert.Equal(truck.Transform.Position, Registry.vehicleCurrentPosition);

        // The chase camera follows behind the truck.
        var cam = driver.cameraSmoothFollow!;
        Assert.True(Vector3.Distance(cam.Transform.Position, truck.Transform.Position) < cam.distance + cam.height + 6f);
    }

    [Fact]
    public void A_crash_flag_ends_the_run_and_schedules_the_freeze()
    {
        var driver = StartLevel("Ford F550", 0);
        _host.StepSeconds(1);
        Registry.setInt("FullyDamaged", 1);
        _host.Step();
        var gm = GameManager.instance;
        Assert.True(gm.isGameFinished);
        Assert.Equal("CRASH...", gm.failureReason);
        Assert.Equal(0, Registry.getInt("FullyDamaged"));
        Assert.True(driver.IsInvoking(nameof(GameScript.stopTime)));
        // The death popup stops time first (1.5 s); the driver's own freeze is the backstop.
        _host.StepSeconds(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("Level Loose Ford F550 0", analytics.Names);
    }
}
