/*
 * Checks how the static settings class reads, caches and writes the control type, the speed units
 * and free-form text preferences. The tests seed the store directly, call the getters and setters,
 * then inspect the store, the static cache fields and the log. Because the settings are static, a
 * first read fills a cache that later reads use, so the store has to be seeded before the first
 * getter call. restartProcess stands for a new start: cached values go, stored ones stay.
 */
using TruckWorks.Engine.Core;
using static TruckWorks.Game.Data.GameSettings;

namespace TruckWorks.Game.Tests.data;

public class GameSettingsTests : GameTestBase
{
    [Theory]
    [InlineData("Gyro", controlType.Gyro)]
    [InlineData("LRButtons", controlType.LRButtons)]
    [InlineData("SWheel", controlType.SWheel)]
    public void stored_control_type_is_read_by_name(string stored, controlType expected)
    {
        // Seeding comes before the getter, since a value cached earlier would hide the stored
        // text.
        store.SetString("ControlType", stored);

        Assert.Equal(expected, getControlType());
        // The cache field is compared after the getter has run, because that call is what fills
        // it.
        Assert.Equal(expected, currentControlTypeSetting);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void absent_control_type_becomes_the_buttons_and_is_written_back()
    {
        // This read has a side effect: finding nothing stored, it saves the default, which the
        // next assertion looks for.
        Assert.Equal(controlType.LRButtons, getControlType());
        Assert.Equal("LRButtons", store.GetString("ControlType"));
    }

    /// <summary>
    /// Many of these texts would pass a plain Enum.TryParse, which accepts digits, surrounding
    /// spaces and comma-separated lists. The rows therefore pin an exact, case-sensitive match on a
    /// single name: "2" and "swheel" both end as LRButtons.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("swheel")]
    [InlineData("SWHEEL")]
    [InlineData(" SWheel")]
    [InlineData("SWheel ")]
    [InlineData("Gyro,SWheel")]
    [InlineData("Tilt")]
    public void unknown_control_type_text_counts_as_absent_and_is_reported(string stored)
    {
        store.SetString("ControlType", stored);

        Assert.Equal(controlType.LRButtons, getControlType());
        Assert.Equal("LRButtons", store.GetString("ControlType"));
        // Exactly one warning is allowed, and it must quote the rejected text as it was stored, so
        // that stray spaces, as in " SWheel", stay visible in the log.
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"" + stored + "\"", warning.Message);
    }

    [Theory]
    [InlineData(controlType.None, "None")]
    [InlineData(controlType.Gyro, "Gyro")]
    [InlineData(controlType.LRButtons, "LRButtons")]
    [InlineData(controlType.SWheel, "SWheel")]
    public void control_type_is_persisted_by_name(controlType value, string stored)
    {
        setControlType(value);

        Assert.Equal(stored, store.GetString("ControlType"));
        Assert.Equal(value, currentControlTypeSetting);
    }

    [Fact]
    public void control_type_cache_lasts_for_the_process()
    {
        store.SetString("ControlType", "SWheel");
        Assert.Equal(controlType.SWheel, getControlType());

        // The store now says Gyro behind the cache's back. The getter must still answer SWheel
        // until the restart clears the cache.
        store.SetString("ControlType", "Gyro");
        Assert.Equal(controlType.SWheel, getControlType());

        restartProcess();
        Assert.Equal(controlType.Gyro, getControlType());
    }

    /// <summary>
    /// A null row means nothing is seeded. It ends with KMH written back but no warning, while
    /// "mph" gives the same stored result with one, so absence and bad text differ in the log
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(null, speedUnits.KMH, "KMH", false)]
    [InlineData("KMH", speedUnits.KMH, "KMH", false)]
    [InlineData("MPH", speedUnits.MPH, "MPH", false)]
    [InlineData("mph", speedUnits.KMH, "KMH", true)]
    [InlineData("2", speedUnits.KMH, "KMH", true)]
    [InlineData("Miles", speedUnits.KMH, "KMH", true)]
    public void speed_units_follow_the_same_rules(string? stored, speedUnits expected, string afterwards, bool warned)
    {
        if (stored != null) store.SetString("SpeedUnits", stored);

        Assert.Equal(expected, getSpeedUnits());
        Assert.Equal(afterwards, store.GetString("SpeedUnits"));
        // The quotes are part of the search, so a bare 2 elsewhere in a message would not count as
        // reporting the stored "2".
        Assert.Equal(warned, Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("\"" + stored + "\"")));
    }

    [Fact]
    public void speed_units_are_persisted_by_name()
    {
        setSpeedUnits(speedUnits.MPH);
        Assert.Equal("MPH", store.GetString("SpeedUnits"));

        // Without the restart the next read could be answered from the cache and would prove
        // nothing about the saved text.
        restartProcess();
        Assert.Equal(speedUnits.MPH, getSpeedUnits());
    }

    [Fact]
    public void text_preferences_pass_straight_through()
    {
        Assert.Equal("", getPreference("anything"));

        setPreference("anything", "value");
        Assert.Equal("value", store.GetString("anything"));
        Assert.Equal("value", getPreference("anything"));
    }

    [Fact]
    public void reset_returns_switches_and_caches_to_their_start_values()
    {
        // Every value set here differs from its start value, for example 9 against 2.0 for the
        // multiplier, so a field left out of the reset makes an assertion fail.
        unlockAll = true;
        speedMultiplier = 9f;
        fullyDamageMinForce = 1f;
        setControlType(controlType.Gyro);
        setSpeedUnits(speedUnits.MPH);

        GameStatics.ResetAll();

        Assert.False(unlockAll);
        Assert.Equal(2.0f, speedMultiplier);
        Assert.Equal(5.0f, fullyDamageMinForce);
        Assert.Equal(controlType.None, currentControlTypeSetting);
        Assert.Equal(speedUnits.None, currentSpeedUnitsSetting);
    }
}
