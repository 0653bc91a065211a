/*
 * Runs the built game as a separate process with bad arena options and expects exit code 2 and a
 * message naming the option; without a built game the cases are skipped.
 */
using TruckWorks.Game.Tests.window;

namespace TruckWorks.Game.Tests.online;

public class ArenaCommandLineTests
{
    [SkippableTheory]
    [InlineData("--bots 12", "--bots needs a whole number from 0 to 9, not '12'")]
    [InlineData("--bots -1", "--bots needs a whole number from 0 to 9")]
    [InlineData("--arena --level Ford F550/2", "--arena cannot be combined with --level")]
    public void Arena_options_that_make_no_sense_are_refused_by_name(string args, string message)
    {
        Skip.IfNot(File.Exists(ExecutableRunner.GameDll), "the game executable is not built");
        // The level value contains a space, so splitting on spaces would break "Ford F550/2" into
        // two arguments; that case is spelled out by hand.
        var split = args.StartsWith("--arena --level", StringComparison.Ordinal) ? ["--arena", "--level", "Ford F550/2"] : args.Split(' ');
        var (code, output) = ExecutableRunner.Run(false, 60, split);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }
}
