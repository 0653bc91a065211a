using System.Diagnostics;

namespace TruckWorks.Game.Tests.window;

/// <summary>Starts the built game executable, under an Xvfb of its own when there is no display.</summary>
internal static class ExecutableRunner
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TruckWorks.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
        }
    }

    /// <summary>Path of TruckWorks.dll built in the same configuration as the tests.</summary>
    public static string GameDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "TruckWorks", "bin", config, "net10.0", "TruckWorks.dll");
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Whether a window can open: a display is set, or an Xvfb of the run's own can start.</summary>
    public static bool CanOpenWindow => HasDisplay || XvfbDisplay.Executable != null;

    public static (int ExitCode, string Output) Run(bool needsWindow, int timeoutSeconds, params string[] args) =>
        Run(needsWindow, timeoutSeconds, new Dictionary<string, string?>(), args);

    /// <summary>As above, with environment variables set (a null value removes one).</summary>
    public static (int ExitCode, string Output) Run(bool needsWindow, int timeoutSeconds, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // An Xvfb of this run's own, stopped below whatever happens to the game.
        using var xvfb = needsWindow && !HasDisplay ? XvfbDisplay.Start() : null;
        if (xvfb != null) psi.Environment["DISPLAY"] = xvfb.Name;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10000);
            throw new TimeoutException($"TruckWorks did not finish within {timeoutSeconds} s.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
