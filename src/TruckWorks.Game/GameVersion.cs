using System.Reflection;

namespace TruckWorks.Game;

/// <summary>The game's version, as the build stamped it into the assembly.</summary>
public static class GameVersion
{
    /// <summary>"MAJOR.MINOR.PATCH" of a release, "0.0.0-dev" for a build from source.</summary>
    public static string Text { get; } = Read();

    /// <summary>True for a build from source rather than a release.</summary>
    public static bool IsDevelopment => Text.EndsWith("-dev", StringComparison.Ordinal);

    private static string Read()
    {
        var informational = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return "0.0.0-dev";
        // The build appends "+commit"; the player's version is the part before it.
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? informational[..plus] : informational;
    }
}
