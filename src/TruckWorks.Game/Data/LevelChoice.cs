using System.Globalization;

namespace TruckWorks.Game.Data;

/// <summary>A truck and one of its levels, written "TRUCK/ID" (e.g. "Ford F550/2").</summary>
public sealed record LevelChoice(string Truck, int Id)
{
    /// <summary>The highest level id a truck has (its free drive).</summary>
    public const int MaxId = 6;

    /// <summary>
    /// Reads "TRUCK/ID": the truck is everything before the last slash and must not be empty, the id
    /// plain digits from 0 to <see cref="MaxId"/> (no sign, no spaces).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LevelChoice? choice)
    {
        choice = null;
        var slash = text.LastIndexOf('/');
        if (slash <= 0 || text[..slash].IsWhiteSpace()) return false;
        if (!int.TryParse(text[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id > MaxId) return false;
        choice = new LevelChoice(text[..slash].ToString(), id);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Truck}/{Id}");
}
