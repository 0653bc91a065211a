namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// The game's worlds by scene name. Each is generated from its own seed, so it is the same on
/// every run and machine. The plan last asked for is kept and reused by later loads (a restart,
/// the autopilot's router); asking for another world makes that one afresh and lets the old go.
/// </summary>
public static class Worlds
{
    /// <summary>One world: its scene name, seed, recipe, and whether the level table uses it.</summary>
    private sealed record Entry(string Name, int Seed, WorldRecipe Recipe, bool Level = true);

    /// <summary>Every world, level worlds first in level order, then the menu's own.</summary>
    private static readonly Entry[] Table =
    [
        new("city", 1101, new CityWorld()),
        new("mountains", 2202, new MountainsWorld()),
        new("winter", 3303, new WinterWorld()),
        new("forest", 4404, new ForestWorld()),
        new("desert", 5505, new DesertWorld()),
        new("night city", 6606, new NightCityWorld()),
        new("islands", 7707, new IslandsWorld()),
        new("special", 8808, new SpecialWorld()),
        new("arena", 9909, new ArenaWorld(), Level: false),
        new("freestyle", 1010, new FreestyleWorld(), Level: false),
    ];

    /// <summary>The worlds of the level table.</summary>
    public static IReadOnlyList<string> LevelScenes { get; } = [.. Table.Where(e => e.Level).Select(e => e.Name)];

    /// <summary>The worlds of the menu's own levels.</summary>
    public static IReadOnlyList<string> AdHocScenes { get; } = [.. Table.Where(e => !e.Level).Select(e => e.Name)];

    public static IEnumerable<string> All => Table.Select(e => e.Name);

    private static WorldPlan? _current;

    public static bool Exists(string name) => Find(name) != null;

    /// <summary>The plan of a world: the kept one when it is that world's, else generated (and kept instead).</summary>
    public static WorldPlan Get(string name)
    {
        if (_current is { } plan && plan.Name == name) return plan;
        plan = Generate(name);
        _current = plan;
        return plan;
    }

    /// <summary>Generates a world afresh (no cache).</summary>
    public static WorldPlan Generate(string name)
    {
        var entry = Find(name) ?? throw new ArgumentException($"No world named '{name}'.", nameof(name));
        return entry.Recipe.Build(entry.Name, entry.Seed);
    }

    private static Entry? Find(string name) => Array.Find(Table, e => e.Name == name);

    internal static void ResetStatics()
    {
        _current = null;
        WorldMeshes.ResetStatics();
    }
}
