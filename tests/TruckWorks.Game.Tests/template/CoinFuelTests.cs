/*
 * Tests fuel, coins, finish, clock and best times of the classic drive on a flat ground. drive
 * stores the coins, registers and loads a small scene and fills the manager and truck fields;
 * upgrades that the scene reads on loading must be stored before it. The truck is then teleported
 * in and out of trigger zones instead of being driven, which keeps the timing predictable. Fuel
 * burns one unit every 0.3 s, and most of the figures follow from that.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.driving;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Template.Play;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;

namespace TruckWorks.Game.Tests.template;

/// <summary>The coin-and-fuel drive with a real classic truck resting on flat ground.</summary>
public class CoinFuelTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    /// <summary>
    /// Set by the scene loader inside drive, so this and truck may be used only after drive has
    /// been called.
    /// </summary>
    private ItemManager manager = null!;
    private TruckController truck = null!;

    /// <summary>
    /// Coins are stored before loading because the manager takes its starting score from them.
    /// build runs last in the loader, when manager and truck exist, and zones it places at the
    /// origin hold the truck from the first step.
    /// </summary>
    private void drive(int coins = 1000, Action? build = null)
    {
        GameLayers.Register();
        store.SetInt("Coins", coins);
        SceneManager.Register("MainLevel", _ =>
        {
            DrivingRig.ground();
            var fuelOut = new SceneObject("Out Of Fuel");
            fuelOut.SetActive(false);
            manager = new SceneObject("Item Manager").AddComponent<ItemManager>(m =>
            {
                m.finishMenu = fuelOut;
                m.FinishMenuText = new SceneObject("Score").AddComponent<UiText>();
                m.FuelText = new SceneObject("Fuel").AddComponent<UiText>();
                m.bestTime = new SceneObject("Best").AddComponent<UiText>();
                m.currentTime = new SceneObject("Current").AddComponent<UiText>();
            });
            truck = ClassicTrucks.Prefabs[0].Instantiate(new Vector3(0, 0.3f, 0), Quaternion.Identity).GetComponent<TruckController>()!;
            build?.Invoke();
        });
        SceneManager.LoadScene("MainLevel");
        host.Step();
    }

    /// <summary>
    /// The layer is looked up by name, so this works only after GameLayers.Register, which drive
    /// calls before build runs.
    /// </summary>
    private static SceneObject zone(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Index(GameLayers.IgnoreRaycast) };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        return o;
    }

    /// <summary>Puts the truck 60 m down the road, then back where it started, a little above the ground.</summary>
    private void driveAway() => teleport(new Vector3(0, 0.3f, 60));

    private void driveBack() => teleport(new Vector3(0, 0.3f, 0));

    /// <summary>
    /// Moves the body without crossing the ground between, stops it and wakes it so that the
    /// physics notices the new place. The half second, 25 steps, lets triggers report leaving and
    /// entering, and it counts towards the timings in the tests.
    /// </summary>
    private void teleport(Vector3 to)
    {
        var body = truck.GetComponent<Rigidbody>()!;
        truck.Transform.Position = to;
        truck.Transform.Rotation = Quaternion.Identity;
        body.Velocity = Vector3.Zero;
        body.WakeUp();
        host.StepSeconds(0.5);
    }

    [Fact]
    public void Running_out_of_fuel_ends_the_drive_once_and_pays_the_score_into_the_balance()
    {
        drive();
        manager.AddScore(70);
        host.StepSeconds(29.9);
        Assert.False(manager.outOfFuel);
        // An empty reading isn't the end yet: 0 is reached shortly before, and the next burn, at
        // 30 s, takes the count to −1, which ends the drive.
        Assert.Equal(0, manager.TotalFuel);
        Assert.Equal("0", manager.FuelText!.Text);
        host.StepSeconds(0.2);
        Assert.True(manager.outOfFuel);
        Assert.Equal(-1, manager.TotalFuel);
        // An empty tank reads 0, not -1.
        Assert.Equal("0", manager.FuelText!.Text);
        Assert.True(manager.finishMenu!.ActiveSelf);
        Assert.Equal("1070", manager.FinishMenuText!.Text);
        // The 1000 starting coins plus 70. Ten more seconds below must leave this unchanged, which
        // shows that it is paid in once.
        Assert.Equal(1070, store.GetInt("Coins"));
        Assert.False(truck.canControl);
        Assert.Equal(ItemManager.OutOfFuelTimeScale, Time.TimeScale);

        // Nothing more burns or gets paid in.
        host.StepSeconds(10);
        Assert.Equal(-1, manager.TotalFuel);
        Assert.Equal(1070, store.GetInt("Coins"));
    }

    [Fact]
    public void The_score_is_saved_to_the_balance_every_three_seconds()
    {
        drive(coins: 200);
        Assert.Equal(200, manager.TotalScore);
        manager.AddScore(25);
        host.StepSeconds(2.5);
        Assert.Equal(200, store.GetInt("Coins"));
        // 2.5 s falls before the first save at 3 s, and 3.1 s falls after it.
        host.StepSeconds(0.6);
        Assert.Equal(225, store.GetInt("Coins"));
    }

    [Fact]
    public void A_fuel_station_fills_the_tank_so_the_next_burn_shows_100()
    {
        drive(build: () => zone("Fuel Station", new Vector3(0, 2, 0), new Vector3(10, 5, 12)).AddComponent<ItemTrigger>());
        host.StepSeconds(0.2);
        // The station fills to one unit above what the gauge should show, because the next burn
        // takes one off straight away; so 100 appears after that burn.
        Assert.Equal(ItemTrigger.FullTank, manager.TotalFuel);
        host.StepSeconds(0.3);
        Assert.Equal(100, manager.TotalFuel);
        Assert.Equal("100", manager.FuelText!.Text);
    }

    [Fact]
    public void A_coin_pays_once_and_can_be_taken_again_ten_seconds_later()
    {
        SceneObject? coin = null;
        drive(coins: 0, build: () =>
        {
            coin = zone("Coin", new Vector3(0, 1.3f, 0), new Vector3(1, 1, 1));
            coin.Tag = "Item";
            coin.AddComponent<Item>(i => i.score = 15);
        });
        host.StepSeconds(0.5);
        // The truck starts on the coin, so it is taken without any driving.
        Assert.Equal(15, manager.TotalScore);
        var item = coin!.GetComponent<Item>()!;
        Assert.True(item.taken);

        // Taken, it pays nothing when touched again.
        driveAway();
        driveBack();
        Assert.Equal(15, manager.TotalScore);

        // Together with the half second at the start and the two teleports this makes 10.5 s, just
        // past the ten seconds after which the coin can be taken again.
        host.StepSeconds(9);
        Assert.False(item.taken);
        driveAway();
        driveBack();
        Assert.Equal(30, manager.TotalScore);
    }

    [Fact]
    public void The_finish_pays_its_award_once_and_stops_the_truck_three_seconds_later()
    {
        SceneObject? finish = null;
        // The finish stores its results under the level's number, which is why First2 is read
        // below.
        store.SetInt("LevelID", 2);
        drive(coins: 100, build: () =>
        {
            finish = zone("Finish", new Vector3(0, 2, 0), new Vector3(16, 6, 4));
            finish.AddComponent<FinishTrigger>();
        });
        var trigger = finish!.GetComponent<FinishTrigger>()!;
        // The truck enters it twice, with every one of its colliders each time.
        driveAway();
        driveBack();
        driveAway();
        driveBack();
        Assert.True(trigger.Entered);
        // 100 starting coins plus the award of 4300; a second payment would make 8700.
        Assert.Equal(4400, manager.TotalScore);
        Assert.Equal(4400, store.GetInt("AllScore"));
        Assert.Equal(4400, store.GetInt("Coins"));
        Assert.Equal(3, store.GetInt("First2"));
        Assert.Equal("00:00", manager.bestTime!.Text);
        // The four teleports took 2 s, so control still remains; 1.2 s more passes the
        // three-second mark.
        Assert.True(truck.canControl);
        host.StepSeconds(1.2);
        Assert.False(truck.canControl);
        Assert.True(truck.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_best_time_is_kept_only_when_a_later_drive_is_faster()
    {
        drive();
        store.SetInt("LevelID", 3);
        // Sets the clock directly and saves, so that times can be compared without driving them.
        void finishAt(float minutes, float seconds)
        {
            manager.minutes = minutes;
            manager.seconds = seconds;
            manager.SaveBestTime();
        }
        finishAt(1, 5);
        Assert.Equal((1f, 5f, 3), (store.GetFloat("Minutes3"), store.GetFloat("Seconds3"), store.GetInt("First3")));
        Assert.Equal("01:05", manager.ReadBestTime());
        finishAt(1, 2);
        Assert.Equal((1f, 2f), (store.GetFloat("Minutes3"), store.GetFloat("Seconds3")));
        // This and the next are slower in different ways: 2:00 has fewer seconds than 1:02 but
        // more minutes, and 1:09 has the same minutes but more seconds. Neither may replace it.
        finishAt(2, 0);
        finishAt(1, 9);
        Assert.Equal((1f, 2f), (store.GetFloat("Minutes3"), store.GetFloat("Seconds3")));
        // Faster although 58 is more than 2, so minutes have to be compared before seconds.
        finishAt(0, 58);
        Assert.Equal((0f, 58f), (store.GetFloat("Minutes3"), store.GetFloat("Seconds3")));
        Assert.Equal("00:58", manager.ReadBestTime());
    }

    [Fact]
    public void The_clock_counts_whole_minutes_and_seconds_from_the_start()
    {
        drive();
        // A standard tank would end the drive at 30 s, well before the 65.5 s needed here.
        manager.TotalFuel = 100000;
        host.StepSeconds(65.5);
        Assert.Equal(1f, manager.minutes);
        // 65.5 s is one minute and 5.5 s; the half second is dropped, not rounded up.
        Assert.Equal(5f, manager.seconds);
        Assert.Equal("01:05", manager.textTime);
        Assert.Equal("01:05", manager.ReadCurrentTIme());
    }

    [Fact]
    public void At_the_finish_the_fuel_stops_burning_and_the_clock_stands()
    {
        SceneObject? finish = null;
        drive(build: () =>
        {
            // Sixty metres down the road, so the truck reaches it only when driveAway puts it
            // there.
            finish = zone("Finish", new Vector3(0, 2, 60), new Vector3(16, 6, 4));
            finish.AddComponent<FinishTrigger>();
        });
        manager.timerText = new SceneObject("Timer").AddComponent<UiText>();
        host.StepSeconds(20);
        driveAway();
        Assert.True(finish!.GetComponent<FinishTrigger>()!.Entered);
        var fuel = manager.TotalFuel;
        var clock = manager.timerText.Text;
        Assert.Equal("00:20", clock);

        // Long past the moment the tank would have run dry.
        host.StepSeconds(40);
        Assert.False(manager.outOfFuel);
        Assert.False(manager.finishMenu!.ActiveSelf);
        // Running out of fuel would have changed the time scale, so 1 confirms that the finish
        // stopped the burning for good.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(fuel, manager.TotalFuel);
        Assert.Equal(clock, manager.timerText.Text);
        Assert.Equal(manager.ReadCurrentTIme(), manager.currentTime!.Text);
    }

    [Fact]
    public void Out_of_fuel_the_clock_stands_and_a_later_finish_pays_nothing()
    {
        SceneObject? finish = null;
        drive(coins: 100, build: () =>
        {
            finish = zone("Finish", new Vector3(0, 2, 60), new Vector3(16, 6, 4));
            finish.AddComponent<FinishTrigger>();
        });
        host.StepSeconds(31);
        Assert.True(manager.outOfFuel);
        var clock = manager.textTime;
        driveAway();
        host.StepSeconds(5);
        Assert.False(finish!.GetComponent<FinishTrigger>()!.Entered);
        // The 4300 for the finish must not be added once the fuel has run out.
        Assert.Equal(100, manager.TotalScore);
        Assert.Equal(clock, manager.textTime);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 110)]
    [InlineData(10, 200)]
    public void Each_fuel_level_bought_in_the_garage_gives_a_larger_tank(int level, int tank)
    {
        store.SetInt("TruckID", 0);
        // The level is kept per truck, here truck 0, and must be stored before drive, since the
        // tank size is set when the scene loads.
        store.SetInt("Fuel0", level);
        drive(build: () => zone("Fuel Station", new Vector3(0, 2, 60), new Vector3(10, 5, 12)).AddComponent<ItemTrigger>());
        // Each level adds 10 units to the standard 100, so level 10 doubles the tank.
        Assert.Equal(tank, manager.tankSize);
        // A standard tank is dry after 30 s; a larger one lasts 0.3 s longer for every unit.
        host.StepSeconds(0.3 * tank - 0.15);
        // The two checks lie 0.15 s either side of the end: a tank of 110 runs out at 33 s, so the
        // drive goes on at 32.85 s and is over at 33.15 s.
        Assert.False(manager.outOfFuel);
        host.StepSeconds(0.3);
        Assert.True(manager.outOfFuel);
    }

    [Fact]
    public void A_fuel_station_fills_a_larger_tank_to_the_top()
    {
        store.SetInt("TruckID", 0);
        store.SetInt("Fuel0", 5);
        drive(build: () => zone("Fuel Station", new Vector3(0, 2, 60), new Vector3(10, 5, 12)).AddComponent<ItemTrigger>());
        host.StepSeconds(10);
        // Five levels make a tank of 150, and 10 s burn about 34 units, which leaves 116.
        Assert.InRange(manager.TotalFuel, 115, 118);
        driveAway();
        // Filled to 151 on the way in; a burn or two since.
        Assert.InRange(manager.TotalFuel, 148, 151);
    }

    [Theory]
    [InlineData(GameSettings.speedUnits.KMH, "KM/H", ClassicSpeedReadout.KilometresPerMile)]
    [InlineData(GameSettings.speedUnits.MPH, "MPH", 1f)]
    public void The_speedometer_reads_in_the_unit_the_player_chose(GameSettings.speedUnits units, string name, float perMph)
    {
        GameSettings.setSpeedUnits(units);
        UiText? number = null, unit = null;
        drive(build: () =>
        {
            var o = new SceneObject("Speedometer");
            number = new SceneObject("Speed").AddComponent<UiText>();
            unit = new SceneObject("Unit").AddComponent<UiText>();
            o.AddComponent<ClassicSpeedReadout>(r =>
            {
                r.text = number;
                r.unit = unit;
            });
        });
        host.StepSeconds(1);
        // 15 m/s is about 34 mph or 54 km/h, so the two units give clearly different numbers. One
        // step then lets the readout pick up the speed.
        truck.GetComponent<Rigidbody>()!.Velocity = truck.Transform.Forward * 15f;
        host.Step();
        // Guards the comparison below: a truck standing still would show 0 in either unit.
        Assert.True(truck.CurrentSpeed > 20f, $"{truck.CurrentSpeed} mph");
        Assert.Equal(name, unit!.Text);
        Assert.Equal(MathF.Round(truck.CurrentSpeed * perMph).ToString(System.Globalization.CultureInfo.InvariantCulture), number!.Text);
    }
}
