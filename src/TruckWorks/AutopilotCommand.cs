using System.Diagnostics;
using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Data;
using TruckWorks.Game.Replays;

namespace TruckWorks;

/// <summary>
/// The command line's autopilot: one level headless (one result line), every numbered level
/// in child processes on all cores, or a level in the window for a person to watch.
/// </summary>
public static class AutopilotCommand
{
    /// <summary>Levels 0-5 of every truck: the numbered levels.</summary>
    public static IEnumerable<(string Truck, int Id)> NumberedLevels()
    {
        foreach (var truck in Vehicles.instance.getVehicleNames())
            for (var id = 0; id <= 5; id++) yield return (truck, id);
    }

    /// <summary>
    /// Runs headless with a store in memory, so autopilot runs never touch the player's progress.
    /// Prints the result line; exits 0 won or lost.
    /// </summary>
    public static int RunHeadless(string truck, int id, float pace, AutopilotStyle style = AutopilotStyle.Normal, string? audioCapture = null, string? record = null)
    {
        // Run in a child with the runtime set up for simulation, unless the caller chose the JIT itself.
        if (Environment.GetEnvironmentVariable(TieringKnob) == null) return RelayChild(truck + "/" + id.ToString(CultureInfo.InvariantCulture), pace, style, audioCapture, record);
        Log.ToConsole = false;
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        if (Vehicles.instance.getByName(truck) == null)
        {
            Console.Error.WriteLine($"TruckWorks: no truck named '{truck}'; trucks: {string.Join(", ", Vehicles.instance.getVehicleNames())}");
            return 2;
        }
        if (audioCapture != null) TruckWorks.Engine.Audio.AudioSystem.StartCapture(audioCapture);
        if (record != null) ReplayCommand.RecordTo(record);
        var result = AutopilotRun.Run(truck, id, pace, style);
        Console.WriteLine(result.Line);
        AudioCaptureReport.Finish();
        return 0;
    }

    /// <summary>Every numbered level, each in a child process, as many at once as there are cores.</summary>
    public static int RunAll(float pace, AutopilotStyle style = AutopilotStyle.Normal)
    {
        Log.ToConsole = false;
        Preferences.Store = new MemoryPreferenceStore();
        var levels = NumberedLevels().ToList();
        var results = new AutopilotResult?[levels.Count];
        var clock = Stopwatch.StartNew();
        var failed = 0;
        var print = new object();
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var (truck, id) = levels[i];
            var (code, output, error) = RunChild(truck + "/" + id.ToString(CultureInfo.InvariantCulture), pace, style);
            var line = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("autopilot: ", StringComparison.Ordinal));
            var parsed = line == null ? null : AutopilotResult.Parse(line);
            lock (print)
            {
                if (parsed == null || code != 0)
                {
                    failed++;
                    Console.WriteLine($"autopilot: {truck}/{id} error exit={code} {error.Trim().Split('\n').LastOrDefault()}");
                }
                else
                {
                    results[i] = parsed;
                    Console.WriteLine(parsed.Value.Line);
                }
            }
        });
        var done = results.Where(r => r != null).Select(r => r!.Value).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autopilot: won {done.Count(r => r.Won)} of {levels.Count}, stars {done.Sum(r => r.Stars)}"));
        Log.Info($"autopilot all: {clock.Elapsed.TotalSeconds:F1} s wall time");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The style's name on the command line.</summary>
    public static string StyleName(AutopilotStyle style) => style.ToString().ToLowerInvariant();

    private const string TieringKnob = "DOTNET_TieredCompilation";

    /// <summary>Runs one level in a child process and passes on what it printed and its exit code.</summary>
    private static int RelayChild(string level, float pace, AutopilotStyle style, string? audioCapture, string? record)
    {
        var (code, output, error) = RunChild(level, pace, style, audioCapture, record);
        Console.Out.Write(output);
        Console.Error.Write(error);
        return code;
    }

    /// <summary>
    /// The runtime setup of a headless run: every method compiled fully optimised at its first call,
    /// from the JIT rather than from the precompiled code of a published build (which is compiled
    /// for any processor of the kind and inlines nothing across assemblies), for the game's
    /// assemblies and the physics library. A run is short, steady work: tiering would run much of
    /// it in unoptimised code (on one core the runtime waits ten times longer before it optimises),
    /// and the code a run computes with does not change mid-run with the load of the machine.
    /// </summary>
    private static void SetHeadlessRuntime(ProcessStartInfo psi)
    {
        psi.Environment[TieringKnob] = "0";
        psi.Environment["DOTNET_ReadyToRunExcludeList"] = "Jitter2;TruckWorks.Engine;TruckWorks.Game";
    }

    private static (int Code, string Output, string Error) RunChild(string level, float pace, AutopilotStyle style, string? audioCapture = null, string? record = null)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        SetHeadlessRuntime(psi);
        // Started through the dotnet host, the child needs the game's assembly first.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(AutopilotCommand).Assembly.Location);
        foreach (var a in new[] { "--headless", "--autopilot", level, "--autopilot-pace", pace.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (style != AutopilotStyle.Normal)
        {
            psi.ArgumentList.Add("--autopilot-style");
            psi.ArgumentList.Add(StyleName(style));
        }
        if (audioCapture != null)
        {
            psi.ArgumentList.Add("--audio-capture");
            psi.ArgumentList.Add(Path.GetFullPath(audioCapture));
        }
        if (record != null)
        {
            psi.ArgumentList.Add("--record");
            psi.ArgumentList.Add(Path.GetFullPath(record));
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>In the window, prints the result line as a headless run does once the run ends.</summary>
    public static void PrintWhenRunEnds(string truck, int id)
    {
        var clock = Stopwatch.StartNew();
        RunClock.Ended += () => Console.WriteLine(AutopilotRun.Result(truck, id, clock.Elapsed.TotalSeconds).Line);
    }
}
