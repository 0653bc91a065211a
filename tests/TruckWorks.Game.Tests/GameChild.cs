using System.Diagnostics;
using System.Reflection;

namespace TruckWorks.Game.Tests;

/// <summary>Runs the game helper process (a separate run of the game's own code) and returns what it printed.</summary>
internal static class GameChild
{
    public static string run(params string[] args) => runWith(null, args);

    /// <summary>As <see cref="run"/>, with these environment variables set for the helper.</summary>
    public static string runWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var childDll = typeof(GameChild).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameChildPath")?.Value;
        Assert.False(string.IsNullOrEmpty(childDll), "the test assembly carries no GameChildPath");
        Assert.True(File.Exists(childDll), $"helper not built: {childDll}");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        info.ArgumentList.Add(childDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the helper");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        // Generous guard against a hung child, not a speed check.
        if (!child.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException("the helper did not finish");
        }
        Assert.True(child.ExitCode == 0, $"helper exited with {child.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }
}
