/*
 * Checks the sink that appends analytics events to analytics.jsonl, one JSON object per line.
 * Tests send names straight to a sink or through NativeController, then read the file back as
 * bytes, lines or parsed JSON. Fake clocks make the time stamps exact.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.services;

public sealed class JsonlAnalyticsSinkTests : GameTestBase, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder name. The folder
    /// is not created here; the sink has to do that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void each_event_becomes_one_line_with_utc_time_and_name()
    {
        // 09:08:09.123 at an offset of two hours is 07:08:09.123 UTC. Advancing by 877 ms lands on
        // 07:08:10.000, which shows that the three decimals are written even when they are zero.
        var clock = new FakeTimeProvider(new DateTimeOffset(2024, 5, 6, 9, 8, 9, 123, TimeSpan.FromHours(2)));
        var sink = new JsonlAnalyticsSink(Path.Combine(_dir, "nested"), clock);

        sink.Send("Install");
        clock.Advance(TimeSpan.FromMilliseconds(877));
        sink.Send("FPS city 40+");

        // Plain UTF-8 from the first byte: JSON-lines readers do not skip a byte-order mark.
        var bytes = File.ReadAllBytes(Path.Combine(_dir, "nested", "analytics.jsonl"));
        Assert.Equal((byte)'{', bytes[0]);
        var lines = File.ReadAllLines(Path.Combine(_dir, "nested", "analytics.jsonl"));
        Assert.Equal(new[]
        {
            "{\"time\":\"2024-05-06T07:08:09.123Z\",\"name\":\"Install\"}",
            "{\"time\":\"2024-05-06T07:08:10.000Z\",\"name\":\"FPS city 40+\"}",
        }, lines);
    }

    [Fact]
    public void without_a_clock_of_its_own_the_sink_stamps_with_the_engines()
    {
        // The engine clock is replaced before the sink is built, and the sink is given none of its
        // own.
        EngineLoop.Reset(new FakeTimeProvider(new DateTimeOffset(2027, 1, 5, 3, 0, 0, TimeSpan.Zero)));
        new JsonlAnalyticsSink(_dir).Send("Install");

        Assert.Equal("{\"time\":\"2027-01-05T03:00:00.000Z\",\"name\":\"Install\"}", File.ReadAllText(Path.Combine(_dir, "analytics.jsonl")).TrimEnd('\n'));
    }

    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("two\nlines")]
    [InlineData("tab\tand\u0001control")]
    [InlineData("Grüße 🚚")]
    public void awkward_names_survive_a_round_trip_on_a_single_line(string name)
    {
        var sink = new JsonlAnalyticsSink(_dir);

        sink.Send(name);

        // A raw line break in the name would split the record and fail here; it has to be escaped
        // inside the JSON string.
        var line = Assert.Single(File.ReadAllLines(sink.FilePath));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(name, doc.RootElement.GetProperty("name").GetString());
        var time = doc.RootElement.GetProperty("time").GetDateTime();
        // The kind comes out as Utc because the written time ends in Z.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
    }

    [Fact]
    public void a_folder_that_cannot_be_created_is_reported_not_thrown()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the path needs a folder, so creating "sub" beneath it must
        // fail.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var sink = new JsonlAnalyticsSink(Path.Combine(blocker, "sub"));

        sink.Send("Install");

        // Exactly one warning is expected, and the failing Send must return normally.
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("analytics: ", warning.Message);
    }

    [Fact]
    public void installed_as_the_sink_it_records_what_the_game_tracks()
    {
        Analytics.Sink = new JsonlAnalyticsSink(_dir);

        NativeController.trackEvent("Button Switch Camera");

        var line = Assert.Single(File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl")));
        Assert.Contains("\"name\":\"Button Switch Camera\"", line);
    }
}
