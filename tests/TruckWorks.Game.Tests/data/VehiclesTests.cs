/*
 * Pins down the truck catalogue behind Vehicles.instance: lookup by position and by exact name,
 * the order and star thresholds of its trucks, and the rule for which truck a rising star total
 * unlocks. Most tests query the shared instance and compare with fixed rows, while the threshold
 * test also walks the level groups of Levels to prove that the stars needed can be earned.
 * Positions, ids and catalogue order have to agree, since the tests use an id as a position.
 */
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.data;

public class VehiclesTests : GameTestBase
{
    /// <summary>
    /// A threshold counts as crossed when before is below it and after reaches it: 24 to 25 unlocks
    /// the Cargostar 1710, but 25 to 30 does not unlock it again. From 0 to 288 several thresholds
    /// are crossed and the lowest wins. An unchanged or falling total gives null.
    /// </summary>
    [Theory]
    [InlineData(24, 25, "Cargostar 1710")]
    [InlineData(25, 30, null)]
    [InlineData(40, 60, "Mack Superliner")]
    [InlineData(0, 0, null)]
    [InlineData(0, 24, null)]
    [InlineData(69, 70, "Man TGX")]
    [InlineData(70, 71, null)]
    [InlineData(210, 211, "Caterpiller 777")]
    [InlineData(211, 288, null)]
    [InlineData(0, 288, "Cargostar 1710")]
    [InlineData(30, 20, null)]
    public void a_rise_of_the_total_unlocks_the_lowest_crossed_threshold(int before, int after, string? unlocked)
    {
        Assert.Equal(unlocked, Vehicles.instance.getUnlockedVehicle(before, after)?.name);
    }

    /// <summary>
    /// Sixteen trucks make 0 to 15 the valid positions; anything outside gives null instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "Ford F550")]
    [InlineData(15, "Caterpiller 777")]
    [InlineData(16, null)]
    [InlineData(int.MaxValue, null)]
    public void lookup_by_position(int index, string? name)
    {
        Assert.Equal(name, Vehicles.instance.getByIndex(index)?.name);
    }

    [Theory]
    [InlineData("Ford F550", true)]
    [InlineData("ford f550", false)]
    [InlineData("FORD F550", false)]
    [InlineData("Ford F550 ", false)]
    [InlineData("", false)]
    public void lookup_by_name_is_exact(string name, bool found)
    {
        Assert.Equal(found, Vehicles.instance.getByName(name) != null);
    }

    [Fact]
    public void names_come_in_catalogue_order_and_positions_match_ids()
    {
        var names = Vehicles.instance.getVehicleNames();

        Assert.Equal(16, names.Length);
        Assert.Equal(new[] { "Ford F550", "Belarus 922" }, names[..2]);
        Assert.Equal("Caterpiller 777", names[^1]);
        for (var i = 0; i < names.Length; i++)
        {
            var vehicle = Vehicles.instance.getByIndex(i)!;
            Assert.Equal(i, vehicle.id);
            Assert.Equal(names[i], vehicle.name);
        }
    }

    [Fact]
    public void thresholds_rise_along_the_catalogue_and_each_is_within_reach_of_the_trucks_before_it()
    {
        // The checks below compare neighbours, so they rely on the values being enumerated in
        // catalogue order.
        var trucks = Vehicles.instance.getLevels().Values.ToArray();
        Assert.Equal(0, trucks[0].minStarsToUnlock);
        var reachable = 0;
        for (var i = 0; i < trucks.Length; i++)
        {
            if (i > 0) Assert.True(trucks[i].minStarsToUnlock >= trucks[i - 1].minStarsToUnlock, $"{trucks[i].name} unlocks below the truck before it");
            // A truck opens on stars that the trucks before it can earn: three for each level but free driving.
            Assert.True(trucks[i].minStarsToUnlock <= reachable, $"{trucks[i].name} needs {trucks[i].minStarsToUnlock} stars; the trucks before it give {reachable}");
            // Added after the check, so a truck's own levels do not help to open it. A truck with
            // ten levels, one of them free driving, would add 27.
            reachable += 3 * Levels.instance.levelGroups[trucks[i].name].Values.Count(l => l.gameType != "free");
        }
    }

    [Theory]
    [InlineData("Ford F550", "Ford", 0.1f, 1.0f, 0.4f, 0.1f, "")]
    [InlineData("AM General M939", "AM General", 0.5f, 0.5f, 0.5f, 0.1f, "achievement_am_general_m939")]
    [InlineData("Komatsu HA250", "Komatsu", 3.0f, 0.7f, 1.0f, 0.3f, "achievement_komatsu_ha250")]
    [InlineData("Caterpiller 962H", "Caterpiller", 0.7f, 0.6f, 0.7f, 0.6f, "achievement_caterpiller_962h")]
    public void catalogue_spot_checks(string name, string brand, float engine, float speed, float brakes,
        float controls, string achievement)
    {
        var v = Vehicles.instance.getByName(name)!;

        // Tuple equality compares the floats without tolerance, so the catalogue must hold exactly
        // the values in the rows.
        Assert.Equal((brand, engine, speed, brakes, controls, achievement),
            (v.brand, v.engine, v.speed, v.brakes, v.controls, v.achievementName));
        Assert.Equal(0, v.itemCount);
    }

    [Fact]
    public void there_is_no_truck_after_the_last()
    {
        var last = Vehicles.instance.getByName("Caterpiller 777")!;
        Assert.Null(Vehicles.instance.getByIndex(last.id + 1));
    }

    [Fact]
    public void callers_share_the_catalogue_records()
    {
        // The same objects are handed out, not copies, so a change made through one caller is seen
        // by the others.
        Assert.Same(Vehicles.instance.getLevels(), Vehicles.instance.vehicles);
        Assert.Same(Vehicles.instance.getByIndex(3), Vehicles.instance.getByName("Mack Superliner"));
    }
}
