namespace TruckWorks.Engine.Storage;

/// <summary>
/// Where the game keeps its files: an explicit folder when one is given, else the XDG data
/// home's "TruckWorks" folder (~/.local/share/TruckWorks when XDG_DATA_HOME is not set).
/// </summary>
public static class DataFolder
{
    /// <summary>Name of the game's folder under the data home.</summary>
    public const string AppFolderName = "TruckWorks";

    /// <summary>
    /// Resolves the data folder from the override and the environment and creates it.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    public static string Resolve(string? overridePath)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var path = ResolvePath(overridePath, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"Cannot create the data folder '{path}': {ex.Message}", ex);
        }
        return path;
    }

    /// <summary>
    /// The data folder for the given inputs, without touching the environment or the disk.
    /// An empty override counts as none; a relative XDG_DATA_HOME is ignored, as the XDG
    /// base directory rules ask.
    /// </summary>
    /// <exception cref="InvalidOperationException">No override, no usable XDG_DATA_HOME and no home folder.</exception>
    public static string ResolvePath(string? overridePath, string? xdgDataHome, string home)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, AppFolderName);
        }
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException(
                "No data folder: no override given, XDG_DATA_HOME is not set and the home folder is unknown.");
        }
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
