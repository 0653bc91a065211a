using TruckWorks.Game.Driving.AutoDrive;

namespace TruckWorks.Game.Tests.window;

/// <summary>
/// A single headless autopilot run through the real executable: it runs the level in a child
/// process set up for simulation and passes on what the child printed and its exit code.
/// </summary>
public class HeadlessAutopilotCommandTests
{
    [Fact]
    public void One_level_prints_exactly_its_result_line_and_exits_0()
    {
        var (code, output) = ExecutableRunner.Run(false, 300, "--headless", "--autopilot", "Belarus 922/1");
        Assert.True(code == 0, $"exit {code}:\n{output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        var result = AutopilotResult.Parse(line);
        Assert.NotNull(result);
        Assert.Equal(("Belarus 922", 1), (result.Value.Truck, result.Value.Id));
        Assert.True(result.Value.Time > 0 && result.Value.Speed > 0, line);
    }

    [Fact]
    public void An_unknown_truck_is_named_on_the_error_output_and_exits_2()
    {
        var (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--autopilot", "No Such Truck/1");
        Assert.Equal(2, code);
        Assert.Contains("no truck named 'No Such Truck'", output);
        Assert.DoesNotContain("autopilot: ", output);
    }
}
