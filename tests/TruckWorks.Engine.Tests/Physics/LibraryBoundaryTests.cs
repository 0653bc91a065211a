/*
 * Searches the source text under src for one library's name per test case and fails with a list of
 * the files naming it outside its permitted folder. RepoRoot supplies the base path, and
 * LibraryUse decides what counts as a use. Sources are read from disk, so the test must run from a
 * folder below the solution file.
 */
using System.Text.RegularExpressions;

namespace TruckWorks.Engine.Tests.Physics;

/// <summary>
/// The physics library is used behind the engine's physics world and the database behind its
/// preference store: a new use anywhere else fails here (outside the engine, the build refuses it).
/// </summary>
public partial class LibraryBoundaryTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TruckWorks.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no TruckWorks.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The first two alternatives capture the library in ns. A qualified Microsoft.Data.Sqlite name
    /// matches the third, which has no group, so the test also looks inside the whole match.
    /// </summary>
    [GeneratedRegex(@"^\s*using\s+(static\s+)?(\w+\s*=\s*)?(?<ns>Jitter2|Microsoft\.Data\.Sqlite|SQLitePCL)\b|\b(?<ns>Jitter2|SQLitePCL)\.\w|\bMicrosoft\.Data\.Sqlite\.\w", RegexOptions.Multiline)]
    private static partial Regex LibraryUse();

    [Theory]
    [InlineData("Jitter2", "src/TruckWorks.Engine/Physics/World/")]
    [InlineData("Microsoft.Data.Sqlite", "src/TruckWorks.Engine/Storage/")]
    [InlineData("SQLitePCL", "src/TruckWorks.Engine/Storage/")]
    public void A_library_is_named_only_behind_its_layer(string library, string layer)
    {
        var root = RepoRoot();
        // Paths get forward slashes because the layer prefix and the build folder filters are
        // compared ordinally.
        var outside = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .Where(f => !f.StartsWith(layer, StringComparison.Ordinal))
            .Where(f => LibraryUse().Matches(File.ReadAllText(Path.Combine(root, f))).Any(m => m.Groups["ns"].Value == library || m.Value.Contains(library, StringComparison.Ordinal)))
            .ToList();
        Assert.True(outside.Count == 0, $"{library} named outside {layer}: {string.Join(", ", outside)}");
    }
}
