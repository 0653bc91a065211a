/*
 * Checks that the saved total of stars equals the sum over the levels, even when the process dies
 * while saving. The kill test starts a helper program with startChild, lets waitFor block until
 * its first win is reported, kills it after a short delay and then opens the same folder itself.
 * The repair test needs no second process: it plants a wrong total in the test's own store and
 * lets PlayerModel correct it.
 */
using System.Diagnostics;
using System.Reflection;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.play;

/// <summary>A win's stars and total reach the disk together, and a total that disagrees is repaired.</summary>
public class WinSaveTests : GameTestBase
{
    private static string starsKey(string truck, int id) => "level_stars_" + truck + "_" + id;

    /// <summary>
    /// Adds up ids 0 to 6 of each vehicle; a level without a saved entry counts as 0.
    /// </summary>
    private static int sumOfLevels(IPreferenceStore s) =>
        Vehicles.instance.getVehicleNames().Sum(t => Enumerable.Range(0, 7).Sum(id => s.GetInt(starsKey(t, id), 0)));

    [Fact]
    public void a_process_killed_while_saving_wins_leaves_the_total_equal_to_the_levels_stars()
    {
        var random = new Random(7);
        var killedMidway = 0;
        for (var run = 0; run < 10; run++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "tw-win-" + Guid.NewGuid().ToString("N"));
            try
            {
                using (var child = startChild(folder))
                {
                    try
                    {
                        waitFor(child, "win-child: first win saved");
                        // The delay of 0 to 119 ms spreads the kills over different points of the
                        // saving. The seed is fixed, yet where a kill lands still depends on the
                        // machine's speed.
                        Thread.Sleep(random.Next(0, 120));
                    }
                    finally
                    {
                        // In the finally, so the helper ends even when waitFor fails. Waiting for
                        // its exit makes sure that nothing writes to the folder when the store is
                        // opened below.
                        child.Kill(entireProcessTree: true);
                        child.WaitForExit();
                    }
                }
                using var disk = new SqlitePreferenceStore(folder);
                var total = disk.GetInt("total_stars", 0);
                Assert.True(total == sumOfLevels(disk), $"run {run}: total {total}, levels {sumOfLevels(disk)}");
                // The product is 288: only a total above 0 and below that counts as a kill among
                // the wins.
                if (total > 0 && total < 16 * 6 * 3) killedMidway++;
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
        // The kills must have landed among the saves, not only before or after them.
        Assert.True(killedMidway >= 5, $"only {killedMidway} of 10 kills landed among the wins");
    }

    [Fact]
    public void a_total_that_disagrees_with_the_levels_is_repaired_at_start()
    {
        store.SetInt("player_first_run", 1);
        // The levels hold 3 + 1 = 4 stars against a stored total of 5. The entries are written
        // before PlayerModel.instance is first used here, and the levels win: both the model and
        // the store end at 4.
        store.SetInt(starsKey("Ford F550", 0), 3);
        store.SetInt(starsKey("Man TGX", 4), 1);
        store.SetInt("total_stars", 5);

        Assert.Equal(4, PlayerModel.instance.getTotalStars());
        Assert.Equal(4, store.GetInt("total_stars", 0));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("repaired"));
    }

    /// <summary>
    /// The helper's path comes from the WinChildPath metadata of this assembly. It runs under the
    /// host named by DOTNET_HOST_PATH, or under dotnet from the search path when that is unset, and
    /// gets the store folder as its only argument.
    /// </summary>
    private static Process startChild(string folder)
    {
        var childDll = typeof(WinSaveTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "WinChildPath")?.Value;
        Assert.True(File.Exists(childDll), $"helper not built: {childDll}");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(childDll!);
        info.ArgumentList.Add(folder);
        return Process.Start(info)!;
    }

    private static void waitFor(Process child, string line)
    {
        // Read on this thread: the helper prints within a second or ends.
        string? l;
        // ReadLine blocks until a line arrives and gives null once the helper has closed its
        // output, so a helper that ends early fails the test with its error text.
        while ((l = child.StandardOutput.ReadLine()) != null)
            if (l == line) return;
        Assert.Fail("the helper ended without reporting its first win: " + child.StandardError.ReadToEnd());
    }
}
