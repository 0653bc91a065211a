using System.Globalization;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Storage;

/// <summary>How a data folder's recorded version stands to the running game's.</summary>
public enum DataFolderAge
{
    /// <summary>No version recorded: a fresh folder or one from before versions were kept.</summary>
    Unversioned,

    /// <summary>Written by an older version; this one takes it over.</summary>
    Older,

    Same,

    /// <summary>Written by a newer version: this one must not touch it.</summary>
    Newer,
}

/// <summary>The outcome of <see cref="DataFolderVersion.Open"/>.</summary>
/// <param name="Age">How the folder's version stands to the game's.</param>
/// <param name="FolderVersion">The version the folder recorded before this start, or null.</param>
public sealed record DataFolderCheck(DataFolderAge Age, string? FolderVersion)
{
    public bool Refused => Age == DataFolderAge.Newer;
}

/// <summary>
/// The version of the game that last used a data folder, kept in a small text file beside the
/// preference database. A newer game takes over an older folder and records itself; an older game
/// leaves a newer folder alone, since files of a later layout could be misread and overwritten.
/// The file is checked before anything else in the folder is opened.
/// </summary>
public static class DataFolderVersion
{
    /// <summary>Name of the file inside the data folder.</summary>
    public const string FileName = "data-version";

    /// <summary>
    /// Compares the folder's recorded version with <paramref name="gameVersion"/> and, unless the
    /// folder is newer, records <paramref name="gameVersion"/> in it (a version is never lowered).
    /// A recorded text that is no version is logged and replaced.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="gameVersion"/> is no version.</exception>
    /// <exception cref="IOException">The file cannot be read or written.</exception>
    public static DataFolderCheck Open(string folder, string gameVersion)
    {
        var game = SemanticVersion.Parse(gameVersion);
        var path = Path.Combine(folder, FileName);
        string? recorded = null;
        if (File.Exists(path)) recorded = File.ReadAllText(path).Trim();
        DataFolderAge age;
        if (recorded == null) age = DataFolderAge.Unversioned;
        else if (!SemanticVersion.TryParse(recorded, out var folderVersion))
        {
            Log.Warning($"The data folder's version file holds no version ('{Shorten(recorded)}'); it is rewritten");
            age = DataFolderAge.Unversioned;
        }
        else
        {
            var order = folderVersion.CompareTo(game);
            age = order < 0 ? DataFolderAge.Older : order == 0 ? DataFolderAge.Same : DataFolderAge.Newer;
        }
        if (age is DataFolderAge.Unversioned or DataFolderAge.Older) Write(path, game.ToString());
        return new DataFolderCheck(age, recorded);
    }

    /// <summary>The version recorded in <paramref name="folder"/>, or null when none is.</summary>
    public static string? Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    /// <summary>
    /// Orders two versions as "MAJOR.MINOR.PATCH[-PRERELEASE][+BUILD]" (build data ignored, a
    /// pre-release before its release). Negative when <paramref name="a"/> is older.
    /// </summary>
    /// <exception cref="FormatException">Either text is no version.</exception>
    public static int Compare(string a, string b) => SemanticVersion.Parse(a).CompareTo(SemanticVersion.Parse(b));

    /// <summary>True when <paramref name="text"/> is a version <see cref="Compare"/> understands.</summary>
    public static bool IsVersion(string text) => SemanticVersion.TryParse(text, out _);

    private static void Write(string path, string version)
    {
        // Written aside and moved over, so a crash leaves the old text or the new, never half.
        var temp = path + ".tmp";
        File.WriteAllText(temp, version + "\n");
        File.Move(temp, path, overwrite: true);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private readonly record struct SemanticVersion(int Major, int Minor, int Patch, string[] PreRelease) : IComparable<SemanticVersion>
    {
        public static SemanticVersion Parse(string text) =>
            TryParse(text, out var v) ? v : throw new FormatException($"'{text}' is no version (MAJOR.MINOR.PATCH)");

        public static bool TryParse(string text, out SemanticVersion version)
        {
            version = default;
            var plus = text.IndexOf('+');
            var core = plus >= 0 ? text[..plus] : text;
            var dash = core.IndexOf('-');
            var numbers = (dash >= 0 ? core[..dash] : core).Split('.');
            var pre = dash >= 0 ? core[(dash + 1)..].Split('.') : [];
            if (numbers.Length != 3) return false;
            var parts = new int[3];
            for (var i = 0; i < 3; i++)
            {
                if (!IsNumber(numbers[i]) || !int.TryParse(numbers[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
            }
            if (pre.Any(p => p.Length == 0 || !p.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))) return false;
            version = new SemanticVersion(parts[0], parts[1], parts[2], pre);
            return true;
        }

        private static bool IsNumber(string s) => s.Length > 0 && s.All(char.IsAsciiDigit) && (s.Length == 1 || s[0] != '0');

        public int CompareTo(SemanticVersion other)
        {
            var c = Major.CompareTo(other.Major);
            if (c == 0) c = Minor.CompareTo(other.Minor);
            if (c == 0) c = Patch.CompareTo(other.Patch);
            if (c != 0) return c;
            // A release follows its pre-releases.
            if (PreRelease.Length == 0 && other.PreRelease.Length == 0) return 0;
            if (PreRelease.Length == 0) return 1;
            if (other.PreRelease.Length == 0) return -1;
            for (var i = 0; i < Math.Min(PreRelease.Length, other.PreRelease.Length); i++)
            {
                c = ComparePart(PreRelease[i], other.PreRelease[i]);
                if (c != 0) return c;
            }
            return PreRelease.Length.CompareTo(other.PreRelease.Length);
        }

        private static int ComparePart(string a, string b)
        {
            var an = a.All(char.IsAsciiDigit);
            var bn = b.All(char.IsAsciiDigit);
            if (an && bn) return a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b);
            if (an != bn) return an ? -1 : 1;
            return string.CompareOrdinal(a, b);
        }

        public override string ToString() =>
            PreRelease.Length == 0 ? $"{Major}.{Minor}.{Patch}" : $"{Major}.{Minor}.{Patch}-{string.Join('.', PreRelease)}";
    }
}
