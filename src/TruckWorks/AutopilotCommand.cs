using System.Diagnostics;
using System.Globalization;
using System.Text;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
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

    /// <summary>
    /// Every numbered level, in as many child processes at once as there are cores. Each child
    /// drives the levels it is handed one after another, as a fresh process would (statics and
    /// content reset between them), so the start-up and the compiling are paid once per child
    /// rather than once per level; the lines are those of one run per level, bit for bit.
    /// </summary>
    public static int RunAll(float pace, AutopilotStyle style = AutopilotStyle.Normal)
    {
        if (Environment.GetEnvironmentVariable(WorkerKnob) == "1") return RunWorker(pace, style);
        Log.ToConsole = false;
        Preferences.Store = new MemoryPreferenceStore();
        var levels = NumberedLevels().ToList();
        var results = new AutopilotResult?[levels.Count];
        var clock = Stopwatch.StartNew();
        var failed = 0;
        var next = -1;
        var print = new object();
        var workers = Math.Min(Environment.ProcessorCount, levels.Count);
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
        {
            Worker? worker = null;
            try
            {
                for (var i = Interlocked.Increment(ref next); i < levels.Count; i = Interlocked.Increment(ref next))
                {
                    var (truck, id) = levels[i];
                    var level = new LevelChoice(truck, id).ToString();
                    worker ??= Worker.Start(pace, style);
                    var line = worker.Drive(level);
                    var parsed = line == null ? null : AutopilotResult.Parse(line);
                    lock (print)
                    {
                        if (parsed is not { } r || r.Truck != truck || r.Id != id)
                        {
                            failed++;
                            Console.WriteLine($"autopilot: {level} error {worker.Failure()}");
                        }
                        else
                        {
                            results[i] = r;
                            Console.WriteLine(r.Line);
                        }
                    }
                    // A child that did not answer is not trusted with another level.
                    if (parsed == null)
                    {
                        worker.Dispose();
                        worker = null;
                    }
                }
            }
            finally
            {
                worker?.Dispose();
            }
        });
        var done = results.Where(r => r != null).Select(r => r!.Value).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autopilot: won {done.Count(r => r.Won)} of {levels.Count}, stars {done.Sum(r => r.Stars)}"));
        Log.Info($"autopilot all: {clock.Elapsed.TotalSeconds:F1} s wall time");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Set in the children of <see cref="RunAll"/>: they read levels ("TRUCK/ID", one a line) from their input.</summary>
    private const string WorkerKnob = "TRUCKWORKS_AUTOPILOT_WORKER";

    /// <summary>A child of <see cref="RunAll"/>: drives each level it reads, each from a fresh start, and prints its line.</summary>
    private static int RunWorker(float pace, AutopilotStyle style)
    {
        Log.ToConsole = false;
        while (Console.In.ReadLine() is { } text)
        {
            if (!LevelChoice.TryParse(text.Trim(), out var level))
            {
                Console.Error.WriteLine($"TruckWorks: not a level: '{text}'");
                return 2;
            }
            // As a new process finds them: the loop's parts, the game's statics, an empty store, the content.
            EngineLoop.Reset();
            GameStatics.ResetAll();
            Preferences.Store = new MemoryPreferenceStore();
            GameBoot.RegisterContent();
            if (Vehicles.instance.getByName(level.Truck) == null)
            {
                Console.Error.WriteLine($"TruckWorks: no truck named '{level.Truck}'");
                return 2;
            }
            Console.WriteLine(AutopilotRun.Run(level.Truck, level.Id, pace, style).Line);
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>A child process driving the levels it is given, one at a time.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _error = new();

        private Worker(Process process)
        {
            _process = process;
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_error) _error.AppendLine(e.Data);
            };
            _process.BeginErrorReadLine();
        }

        public static Worker Start(float pace, AutopilotStyle style)
        {
            var psi = ChildStart("all", pace, style);
            psi.RedirectStandardInput = true;
            psi.Environment[WorkerKnob] = "1";
            return new Worker(Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName));
        }

        /// <summary>The level's result line; null when the child ended or printed something else.</summary>
        public string? Drive(string level)
        {
            try
            {
                _process.StandardInput.WriteLine(level);
                _process.StandardInput.Flush();
            }
            catch (IOException)
            {
                return null;
            }
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                line = line.Trim();
                if (line.StartsWith("autopilot: ", StringComparison.Ordinal)) return line;
            }
            return null;
        }

        /// <summary>Why the child did not answer: its exit code and the last line of its errors.</summary>
        public string Failure()
        {
            var exited = _process.WaitForExit(5000) ? _process.ExitCode.ToString(CultureInfo.InvariantCulture) : "none";
            string last;
            lock (_error) last = _error.ToString().Trim().Split('\n').LastOrDefault() ?? "";
            return $"exit={exited} {last}";
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
            }
            _process.Dispose();
        }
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

    /// <summary>The start of a headless autopilot child for <paramref name="level"/> ("TRUCK/ID" or all), its output read by the caller.</summary>
    private static ProcessStartInfo ChildStart(string level, float pace, AutopilotStyle style)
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
        return psi;
    }

    private static (int Code, string Output, string Error) RunChild(string level, float pace, AutopilotStyle style, string? audioCapture = null, string? record = null)
    {
        var psi = ChildStart(level, pace, style);
        var exe = psi.FileName;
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
