/*
 * Exercises the level catalogue, which maps truck names to groups of seven levels, together with
 * the stored level counter. Position lookups work on a current group, so setGroup has to run
 * before getByIndex can return a level. Some tests walk the whole table to enforce rules per
 * mission type, while others pin single rows with their exact names and numbers. The catalogue and
 * its current group live behind a shared static instance, so changes made to a level persist until
 * GameStatics.ResetAll.
 */
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.data;

public class LevelsTests : GameTestBase
{
    /// <summary>
    /// Flattens the groups into pairs, keeping the group name beside each level so that checks over
    /// the whole table can still tell which truck a level belongs to.
    /// </summary>
    private static IEnumerable<(string group, Level level)> allLevels() =>
        Levels.instance.levelGroups.SelectMany(g => g.Value.Values.Select(l => (g.Key, l)));

    [Fact]
    public void no_group_is_current_after_construction()
    {
        Assert.Null(Levels.instance.getByIndex(0));
        // Before any setGroup call the current map is empty, not null. An unknown group gives null
        // instead, so callers have to cope with both.
        Assert.Empty(Levels.instance.getLevels()!);
    }

    /// <summary>
    /// Positions 0 to 6 are valid. Both neighbours, -1 and 7, must give null and not throw.
    /// </summary>
    [Theory]
    [InlineData(0, "1 - City drive")]
    [InlineData(6, "Free Mode : Ford F550")]
    [InlineData(7, null)]
    [InlineData(-1, null)]
    public void positions_look_inside_the_current_group(int index, string? name)
    {
        Levels.instance.setGroup("Ford F550");

        Assert.Equal(name, Levels.instance.getByIndex(index)?.name);
    }

    [Theory]
    [InlineData("ford f550")]
    [InlineData("Ferrari")]
    [InlineData("")]
    public void an_unknown_group_hides_every_level_until_a_real_one_is_set(string group)
    {
        // A real group is chosen first so that the test can tell a cleared selection from one left
        // as it was: if the failed lookup kept Man TGX current, the null checks below would fail.
        Levels.instance.setGroup("Man TGX");
        Levels.instance.setGroup(group);

        Assert.Null(Levels.instance.getLevels());
        Assert.All(Enumerable.Range(0, 7), i => Assert.Null(Levels.instance.getByIndex(i)));

        Levels.instance.setGroup("Daf XF105");
        Assert.Equal("1 - Checkpoints", Levels.instance.getByIndex(0)?.name);
    }

    [Fact]
    public void current_group_is_the_catalogue_map_itself()
    {
        Levels.instance.setGroup("Scania R730");

        // Identity is checked, not equal content: getLevels hands out the live map, so a caller
        // that alters it alters the catalogue.
        Assert.Same(Levels.instance.levelGroups["Scania R730"], Levels.instance.getLevels());
    }

    [Fact]
    public void a_fresh_install_stores_level_one()
    {
        // The first read both returns 1 and stores it, so the order of these two assertions
        // matters.
        Assert.Equal(1, Levels.instance.getCurrentLevelID());
        Assert.Equal(1, store.GetInt("Level"));
    }

    [Fact]
    public void a_later_start_reads_the_stored_counter()
    {
        // Setting 4 and increasing once must leave 5 in the store, which shows that the increase
        // is saved without a separate call.
        Levels.instance.setLevel(4);
        Levels.instance.increaseLevel();
        Assert.Equal(5, store.GetInt("Level"));

        restartProcess();
        // After a restart the static field is back at 0, and the stored 5 arrives through
        // getCurrentLevelID. Code reading the field directly before that call sees 0.
        Assert.Equal(0, Levels.currentLevelID);
        Assert.Equal(5, Levels.instance.getCurrentLevelID());
    }

    [Fact]
    public void a_stored_zero_counter_is_kept()
    {
        // A stored 0 must stay distinct from a missing entry, which becomes 1. Testing the number
        // for zero to detect a fresh install would break this.
        store.SetInt("Level", 0);

        Assert.Equal(0, Levels.instance.getCurrentLevelID());
    }

    [Fact]
    public void groups_follow_the_truck_catalogue_with_seven_levels_each()
    {
        // The sequences are compared in order, so adding, removing or moving a truck in the
        // vehicle catalogue needs the same change in the level groups.
        Assert.Equal(Vehicles.instance.getVehicleNames(), Levels.instance.levelGroups.Keys);

        foreach (var group in Levels.instance.levelGroups.Keys)
        {
            Levels.instance.setGroup(group);
            Assert.Equal(7, Levels.instance.getLevels()!.Count);
            // Position and id must agree, so inserting a level in the middle of a group means
            // renumbering those after it.
            for (var i = 0; i < 7; i++) Assert.Equal(i, Levels.instance.getByIndex(i)!.id);

            var free = Levels.instance.getByIndex(6)!;
            Assert.Equal(("Free Mode : " + group, "free"), (free.name, free.gameType));
            Assert.Null(Levels.instance.getByIndex(7));
        }
    }

    [Fact]
    public void numbered_levels_start_with_their_number()
    {
        // Names count from one and ids from zero: id 3 must start with "4 - ". Leading spaces are
        // trimmed first because one name, " 4 - Checkpoints", begins with a space.
        Assert.All(allLevels().Where(x => x.level.id < 6),
            x => Assert.StartsWith((x.level.id + 1) + " - ", x.level.name.TrimStart()));
    }

    /// <summary>
    /// The spelling, case and leading space of these names are part of the data. A name is also the
    /// level's key in its group's map, so editing one changes which lookups succeed.
    /// </summary>
    [Theory]
    [InlineData("Scania R730", 3, "4 - Checkpopints")]
    [InlineData("Komatsu HA250", 3, " 4 - Checkpoints")]
    [InlineData("XCMG Qay500", 4, "5 - checkpoints")]
    [InlineData("Caterpiller 777", 2, "3 - race")]
    [InlineData("Ford F550", 0, "1 - City drive")]
    [InlineData("Cargostar 1710", 4, "5 - City Drive")]
    public void odd_names_are_kept_exactly(string group, int id, string name)
    {
        Levels.instance.setGroup(group);

        Assert.Equal(name, Levels.instance.getByIndex(id)!.name);
        // Lookup by position and lookup by name must reach the same object, so a change made
        // through one shows through the other.
        Assert.Same(Levels.instance.getByIndex(id), Levels.instance.getLevels()![name]);
    }

    /// <summary>
    /// The comparison is exact, down to the space before the line break in the free mode text.
    /// </summary>
    [Theory]
    [InlineData("Ford F550", 2, "Pass 4 checkpoints")]
    [InlineData("Daf XF105", 5, "Pass 9 checkpoints")]
    [InlineData("Iveco Stralis", 2, "Drive, jump, pass the finish line")]
    [InlineData("Cargostar 1710", 4, "Pass all checkpoints and go to the finish line")]
    [InlineData("Man TGX", 1, "Pass all checkpoints and go to the finish line")]
    [InlineData("Iveco Stralis", 1, "Pass all checkpoints and go to the finish line")]
    [InlineData("Ford F550", 1, "Follow the road and pass the finish line")]
    [InlineData("Ford F550", 3, "Carefully transport goods to final position")]
    [InlineData("Ford F550", 6, "You can train your driving skills \nin free mode")]
    public void descriptions_follow_the_mission_type(string group, int id, string description)
    {
        Levels.instance.setGroup(group);

        Assert.Equal(description, Levels.instance.getByIndex(id)!.description);
    }

    [Fact]
    public void every_checkpoint_description_carries_its_own_count()
    {
        // The expected text is built from the level's own count, so changing a count from 4 to 5
        // without updating its description fails here.
        Assert.All(allLevels().Where(x => x.level.gameType == "checkpoints"),
            x => Assert.Equal($"Pass {x.level.neededCheckpointsCount} checkpoints", x.level.description));
    }

    [Fact]
    public void mission_types_keep_their_field_rules_across_the_table()
    {
        // Rules for new table rows: id 6 and the free type always go together, contract levels
        // need an item index from 1 to 4 and others -1 or 0, racing has no time limit, and
        // checkpoint levels need a positive count and a positive time to add, which other types
        // leave at zero.
        Assert.All(allLevels(), x =>
        {
            var l = x.level;
            Assert.Contains(l.gameType, new[] { "offroad", "racing", "contract", "checkpoints", "free" });
            Assert.Equal(30f, l.minItemPercent);
            Assert.Equal(0, l.neededStarsCount);
            Assert.Null(l.hintMessage2);
            Assert.Null(l.place);
            Assert.Null(l.country);
            Assert.Equal(l.id == 6, l.gameType == "free");
            if (l.gameType == "contract") Assert.InRange(l.itemIndex, 1, 4);
            else Assert.InRange(l.itemIndex, -1, 0);
            if (l.gameType == "racing") Assert.Equal(0f, l.gameTimeLimit);
            if (l.gameType == "free") Assert.Equal((0f, 0f), (l.goodFinishTime, l.gameTimeLimit));
            if (l.gameType == "checkpoints") Assert.True(l.neededCheckpointsCount > 0 && l.checkPointTimeToAdd > 0);
            else Assert.Equal((0f, 0), (l.checkPointTimeToAdd, l.neededCheckpointsCount));
        });
    }

    [Fact]
    public void free_levels_carry_the_first_cargo_set_in_six_groups()
    {
        // Given the -1 to 0 range for levels without a contract, free levels of groups not listed
        // here must hold -1. The list is in catalogue order, so reordering groups can fail this
        // test too.
        var withCargo = allLevels().Where(x => x.level.id == 6 && x.level.itemIndex == 0).Select(x => x.group);

        Assert.Equal(new[] { "Man TGX", "Man TGA Mixer", "Caterpiller 962H", "Iveco Stralis", "Daf XF105", "XCMG Qay500" },
            withCargo);
    }

    /// <summary>
    /// Zeros mean different things by type: the racing row has a good finish time of 740 and a
    /// limit of 0, while the free rows have 0 for both.
    /// </summary>
    [Theory]
    [InlineData("Ford F550", 0, "offroad", "city", 20f, 130f, 0f, 0, false, -1)]
    [InlineData("Belarus 922", 6, "free", "desert", 0f, 0f, 0f, 0, true, -1)]
    [InlineData("Mack Superliner", 1, "checkpoints", "desert", 20f, 40f, 47f, 5, false, -1)]
    [InlineData("Mack DM600", 4, "offroad", "desert", 20f, 230f, 0f, 0, false, -1)]
    [InlineData("Scania R730", 6, "free", "special", 0f, 0f, 0f, 0, true, -1)]
    [InlineData("Komatsu HA250", 3, "checkpoints", "desert", 75f, 60f, 65f, 8, false, -1)]
    [InlineData("Caterpiller 777", 2, "racing", "night city", 740f, 0f, 0f, 0, false, -1)]
    [InlineData("Caterpiller 777", 5, "contract", "winter", 30f, 340f, 0f, 0, false, 1)]
    public void table_spot_checks(string group, int id, string gameType, string scene, float goodFinishTime,
        float gameTimeLimit, float checkPointTimeToAdd, int neededCheckpointsCount, bool hasTrailer, int itemIndex)
    {
        Levels.instance.setGroup(group);
        var l = Levels.instance.getByIndex(id)!;

        Assert.Equal((gameType, scene, goodFinishTime, gameTimeLimit, checkPointTimeToAdd, neededCheckpointsCount, hasTrailer, itemIndex),
            (l.gameType, l.scene, l.goodFinishTime, l.gameTimeLimit, l.checkPointTimeToAdd, l.neededCheckpointsCount, l.hasTrailer, l.itemIndex));
    }

    [Fact]
    public void reset_drops_the_catalogue_and_its_current_group()
    {
        Levels.instance.setGroup("Man TGM");
        // Edits the live level, so reading "winter" again after the reset proves that the
        // catalogue was rebuilt and not merely deselected.
        Levels.instance.getByIndex(6)!.scene = "islands";

        GameStatics.ResetAll();

        // Checked before setGroup runs again, since that call would hide a current group that had
        // survived the reset.
        Assert.Null(Levels.instance.getByIndex(0));
        Levels.instance.setGroup("Man TGM");
        Assert.Equal("winter", Levels.instance.getByIndex(6)!.scene);
    }
}
