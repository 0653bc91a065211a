/*
 * Plays the classic mode end to end with its real scenes: one test drives each level to the finish
 * with a simple autopilot, the other goes through buying, painting, upgrading and driving.
 * GameBoot.RegisterContent must run before a scene is loaded, and again after restartProcess.
 * Scenes pass their choices on through Preferences, such as LevelID and Coins, so the tests check
 * those keys as well as the objects on screen. Each scene load replaces the truck and menus, which
 * is why they are looked up again every time.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Template.Garage;
using TruckWorks.Game.Template.Menus;
using TruckWorks.Game.Template.Play;

namespace TruckWorks.Game.Tests.template;

/// <summary>The classic scenes on the headless host with the real trucks and world.</summary>
public class ClassicDriveTests(Xunit.Abstractions.ITestOutputHelper output) : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Found by tag on each call, because selecting a truck or changing scene replaces the object.
    /// Gives null when nothing carries the tag or it has no controller.
    /// </summary>
    private static TruckController? player() => SceneObject.FindWithTag("Player")?.GetComponent<TruckController>();

    /// <summary>Steers the adapter along the loop towards a point a little ahead of the truck, full throttle.</summary>
    private static void autopilot(TruckInput input, IReadOnlyList<Vector3> loop, ref float along)
    {
        var truck = player()!;
        var p = truck.Transform.Position;
        // Keep the course position in step with the truck: the nearest of the next stretch.
        var best = along;
        var bestDistance = float.MaxValue;
        // Looks only at the next 40 m, in steps of 1 m, so the position never runs backwards and
        // can't jump to a distant stretch of the loop that happens to pass close by. Height is
        // left out of the distance, so hills don't disturb it.
        for (var s = along; s < along + 40f; s += 1f)
        {
            var (q, _) = ClassicWorld.At(loop, s);
            var d = Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        along = best;
        // Aiming 14 m ahead rather than at the nearest point makes the truck turn into bends early
        // instead of swinging about the line.
        var (aim, _) = ClassicWorld.At(loop, along + 14f);
        var local = truck.Transform.InverseTransformPoint(aim);
        // Forward is −Z: a point to the right has positive x.
        var angle = MathF.Atan2(local.X, -local.Z);
        // The steering is proportional to the angle and full at 0.4 rad, about 23 degrees. A point
        // 14 m ahead and 2 m to the right gives 0.142 rad, so 0.35 of full steering.
        input.SteerInput = Math.Clamp(angle * 2.5f, -1f, 1f);
        // Dropping the throttle above 38 mph keeps the truck slow enough for the bends without a
        // separate braking rule.
        if (truck.CurrentSpeed > 38f) input.Throttle_Brake_Ralease();
        else input.Throttle();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Driving_a_level_to_its_finish_pays_the_coins_and_keeps_the_best_time_after_a_restart(int level, bool night)
    {
        GameBoot.RegisterContent();
        MainUtility.storeFirstRunDefaults(1400);
        // The level scene reads LevelID to choose its course, so it is stored before the scene is
        // loaded. The 1400 starting coins are taken off again when the takings are counted.
        Preferences.SetInt("LevelID", level);
        SceneManager.LoadScene(night ? ClassicLevelScene.NightName : ClassicLevelScene.DayName);
        host.Step();
        var manager = SceneObject.FindObjectOfType<ItemManager>()!;
        var input = SceneObject.FindObjectOfType<TruckInput>()!;
        // The truck doesn't take controls until started is set, so driving begins only after it.
        Assert.True(host.RunUntil(() => input.started, 20));
        var truck = player()!;
        Assert.Equal("Ford F550", truck.SceneObject.Name);

        var loop = ClassicWorld.Loop(night);
        // The search in autopilot only goes forward, so it has to begin where this level's course
        // begins on the shared loop.
        var along = ClassicWorld.CourseStarts[level];
        var finish = SceneObject.FindObjectOfType<FinishTrigger>()!;
        // Counted before the drive, while no coin has been taken yet.
        var coinsOnCourse = SceneObject.FindObjectsOfType<Item>().Count;
        var refuelled = false;
        var lowestFuel = 100;
        // At most 7500 steps of 0.02 s, which is 150 s of driving; a truck that gets stuck ends
        // the loop and is reported below with its position.
        for (var frame = 0; frame < 150 * 50 && !finish.Entered; frame++)
        {
            autopilot(input, loop, ref along);
            host.Step();
            lowestFuel = Math.Min(lowestFuel, manager.TotalFuel);
            // The tank starts full, so the first two seconds are ignored; a reading of 100 after
            // that can only come from a refill.
            if (manager.TotalFuel >= 100 && frame > 100) refuelled = true;
        }

        // A hard knock on the way raises the game's crash flag; the classic drive does not keep it.
        Registry.setInt("FullyDamaged", 1);
        host.Step();
        Assert.Equal(0, Registry.getInt("FullyDamaged"));
        Assert.True(finish.Entered, $"stuck {along - ClassicWorld.CourseStarts[level]:F0} m along the course at {truck.Transform.Position}");
        Assert.False(manager.outOfFuel);
        Assert.True(refuelled, "never passed a fuel station");
        // Coins and the pickup award; the autopilot keeps to the middle, so it takes most of the middle row.
        var collected = manager.TotalScore - 1400 - 4300;
        // The 1400 starting coins and the 4300 paid at the finish are already taken off, so
        // collected holds just what was picked up on the way.
        var value = ClassicLevelScene.CoinValues[level];
        // A quarter of the coins is enough, with the division in whole numbers: 41 coins ask for
        // 10. The check shows that coins pay without depending on the exact line driven.
        Assert.True(collected >= value * (coinsOnCourse / 4), $"collected {collected} of {coinsOnCourse * value} coins");
        output.WriteLine($"level {level}: finish at {manager.ReadCurrentTIme()}, {collected} coins of {coinsOnCourse * value}, lowest fuel {lowestFuel}");
        Assert.Equal(manager.TotalScore, Preferences.GetInt("Coins"));
        Assert.Equal(manager.TotalScore, Preferences.GetInt("AllScore"));
        Assert.Equal(3, Preferences.GetInt("First" + level));
        Assert.Equal(manager.minutes, Preferences.GetFloat("Minutes" + level));
        Assert.Equal(manager.seconds, Preferences.GetFloat("Seconds" + level));
        // This is the first finish of the level, so the time just driven is also the best.
        Assert.Equal(manager.ReadCurrentTIme(), manager.bestTime!.Text);
        Assert.True(SceneObject.FindIncludingInactive("FinishMenu")!.ActiveSelf);
        var best = manager.bestTime.Text;

        // Three seconds later the truck stands still under no control.
        host.StepSeconds(3.1);
        Assert.False(truck.canControl);
        Assert.True(truck.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic);

        var coins = manager.TotalScore;
        // From here on the balance and the best time can only come from storage, so both are
        // copied into locals first.
        restartProcess();
        GameBoot.RegisterContent();
        SceneManager.LoadScene(ClassicMenuScene.Name);
        host.Step();
        Assert.Equal(coins, Preferences.GetInt("Coins"));
        var levelSelect = SceneObject.FindObjectOfType<LevelSelect>(includeInactive: true)!;
        // The page starts inactive; it fills in its texts after being switched on, which takes a
        // step.
        levelSelect.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), levelSelect.TotalCoins!.Text);
        Assert.Equal("Best Time " + best, levelSelect.bestTime[level]!.Text);
    }

    [Fact]
    public void With_the_starting_coins_a_player_buys_a_level_and_a_truck_paints_it_upgrades_its_engine_and_drives_it()
    {
        GameBoot.RegisterContent();
        SceneManager.LoadScene(ClassicMenuScene.Name);
        host.Step();
        // The test stores no money itself: loading the menu on an empty store puts the 1400 there.
        Assert.Equal(1400, Preferences.GetInt("Coins"));

        var levels = SceneObject.FindObjectOfType<LevelSelect>(includeInactive: true)!;
        levels.SceneObject.SetActive(true);
        host.Step();
        // On a locked level the first call buys it, 1400 − 400 = 1000, and stays on the page; the
        // second call, on the open level, selects it and moves on to the trucks.
        levels.SelectLevel(1);
        Assert.Equal(1000, Preferences.GetInt("Coins"));
        Assert.False(levels.Locks[1]!.ActiveSelf);
        levels.SelectLevel(1);
        Assert.True(levels.CarSelectMenu!.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt("LevelID"));

        var trucks = SceneObject.FindObjectOfType<VehicleSelect>()!;
        trucks.NextVehicle();
        host.Step();
        Assert.Equal("Man TGX", SceneObject.FindWithTag("Player")!.Name);
        Assert.True(trucks.Buy!.ActiveSelf);
        trucks.BuyVehicle();
        // The truck costs 600 of the remaining 1000.
        Assert.Equal(400, Preferences.GetInt("Coins"));
        Assert.False(trucks.Lock!.ActiveSelf);
        trucks.SceneObject.GetComponent<ColorPicker>()!.SetColor(3);
        // Colour and upgrades are stored per truck, with the truck's index at the end of the key;
        // this is truck 1.
        Assert.Equal(3, Preferences.GetInt("TruckColor1"));
        Assert.Equal(ClassicTrucks.Colors[3], SceneObject.FindWithTag("Player")!.GetComponent<ColorLoader>()!.mat!.Color);

        SceneManager.LoadScene(ClassicGarageScene.Name);
        host.Step(2);
        var garage = SceneObject.FindObjectOfType<UpgradeSystem>()!;
        Assert.Equal("Man TGX", SceneObject.FindWithTag("Player")!.Name);
        garage.EngineUpgrade();
        // The first engine level costs 300, which leaves 100 of the 400.
        Assert.Equal(100, Preferences.GetInt("Coins"));
        Assert.Equal(1, Preferences.GetInt("Engine1"));

        SceneManager.LoadScene(ClassicMenuScene.Name);
        host.Step();
        // SelectVehicle loads the level scene itself; no LoadScene is called for it here.
        SceneObject.FindObjectOfType<VehicleSelect>()!.SelectVehicle();
        host.Step(2);
        Assert.Equal(ClassicLevelScene.DayName, SceneManager.ActiveSceneName);
        var truck = player()!;
        Assert.Equal("Man TGX", truck.SceneObject.Name);
        // The chosen level's course is the one switched on, and the bought engine level is on the truck.
        Assert.True(SceneObject.FindIncludingInactive("Level 1")!.ActiveInHierarchy);
        Assert.False(SceneObject.FindIncludingInactive("Level 0")!.ActiveInHierarchy);
        var row = TruckTable.rows.First(r => r.Name == "Man TGX");
        // One engine level adds 8 percent to the power worked out from the truck's table row.
        Assert.Equal(TruckTuning.motorPower(row) * 1.08f, truck.motorPower, 3);
        Assert.Equal(ClassicTrucks.Colors[3], truck.GetComponent<ColorLoader>()!.mat!.Color);
    }
}
