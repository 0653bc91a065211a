/*
 * Drives TransportLog with a clock the test sets by hand and a list in place of the log, so a
 * 60-second period passes without waiting.
 */
using LiteNetLib;

namespace TruckWorks.RoomServer.Tests;

public sealed class TransportLogTests
{
    [Fact]
    public void Each_kind_of_transport_message_is_logged_once_a_period_with_the_count_held_back()
    {
        var lines = new List<(ServerLogLevel Level, string Text)>();
        var now = 0.0;
        var log = new TransportLog((level, text) => lines.Add((level, text)), periodSeconds: 60, clock: () => now);

        // The first of the 1000 errors is written and 999 are held back; the one at 59 makes 1000,
        // the count reported at 61. The warning has its own tally, so it passes at once.
        for (var i = 0; i < 1000; i++) log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        log.WriteNet(NetLogLevel.Warning, "[NM] peer {0} timed out", 7);
        now = 59;
        log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        now = 61;
        log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");

        Assert.Equal(
        [
            (ServerLogLevel.Error, "room server: transport: [NM] DataReceived: bad!"),
            (ServerLogLevel.Warning, "room server: transport: [NM] peer 7 timed out"),
            (ServerLogLevel.Error, "room server: transport: [NM] DataReceived: bad! (1000 more like it held back)"),
        ], lines);
    }
}
