/*
 * Drives the Ford F550 through ids 0 to 5 on autopilot and writes each result line to the test
 * output and the console, with no assertion on the outcome.
 */
using Xunit.Abstractions;

namespace TruckWorks.Game.Tests.driving.autopilot;

public class AutopilotProbeTests(ITestOutputHelper output) : GameTestBase
{
    [Theory]
    [InlineData("Ford F550", 0)]
    [InlineData("Ford F550", 1)]
    [InlineData("Ford F550", 2)]
    [InlineData("Ford F550", 3)]
    [InlineData("Ford F550", 4)]
    [InlineData("Ford F550", 5)]
    public void Probe(string truck, int id)
    {
        GameBoot.RegisterContent();
        var r = AutopilotRun.Run(truck, id);
        output.WriteLine(r.Line);
        Console.WriteLine(r.Line);
    }
}
