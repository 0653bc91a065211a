/*
 * Covers how a host:port argument turns into RoomSettings, and when a RoomClient built on such
 * settings calls the internet reachable, with a recording resolver standing in for real name
 * lookups.
 */
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

public sealed class RoomSettingsTests
{
    [Theory]
    [InlineData("127.0.0.1:5055", "127.0.0.1", 5055)]
    [InlineData("arena.example:7000", "arena.example", 7000)]
    [InlineData("[::1]:9000", "::1", 9000)]
    public void A_server_argument_gives_host_and_port(string text, string host, int port)
    {
        var s = RoomSettings.FromHostPort(text)!;
        Assert.Equal((host, port), (s.Host, s.Port));
        Assert.Equal(Protocol.DefaultConnectionKey, s.ConnectionKey);
    }

    /// <summary>
    /// The port has to be a number in port range as well as present: 70000 and -1 parse as integers
    /// and still give null.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData(":5055")]
    [InlineData("host:")]
    [InlineData("host:70000")]
    [InlineData("host:-1")]
    public void A_malformed_server_argument_gives_nothing(string text) => Assert.Null(RoomSettings.FromHostPort(text));

    [Theory]
    [InlineData(null, false, true)]          // embedded server
    [InlineData("127.0.0.1", false, true)]
    [InlineData("localhost", false, true)]
    [InlineData("arena.example", true, true)]
    [InlineData("arena.example", false, false)]
    public void The_internet_is_reachable_for_loopback_and_for_hosts_that_resolve(string? host, bool resolves, bool reachable)
    {
        // Keeps each name passed to the resolver, so that a skipped lookup can be told from a
        // successful one.
        var asked = new List<string>();
        using var client = new RoomClient(new RoomSettings
        {
            Host = host,
            HostResolver = h =>
            {
                asked.Add(h);
                return resolves;
            },
        });
        Assert.Equal(reachable, client.IsInternetReachable());
        // The loopback and null rows must be reachable without any lookup, while arena.example
        // must be looked up exactly once.
        Assert.Equal(host == "arena.example" ? ["arena.example"] : Array.Empty<string>(), asked);
    }
}
