namespace TruckWorks.Bench;

/// <summary>
/// Runs the bench named by the first argument (the rest are its own), or every bench when the
/// name is missing or unknown.
/// </summary>
internal static class Program
{
    // One line per bench: the name on the command line and its entry point.
    private static readonly (string Name, Action<string[]> Run)[] _benches =
    [
        ("prefs", PrefsBench.Run),
        ("frame", FrameBench.Run),
        ("physics", PhysicsBench.Run),
        ("net", NetBench.Run),
        ("netload", NetLoadBench.Run),
        ("netload-multi", NetLoadMultiBench.Run),
        ("netimpaired", NetImpairedBench.Run),
        ("render", RenderBench.Run),
        ("trucks", TruckBench.Run),
        ("worlds", WorldsBench.Run),
        ("arena", ArenaBench.Run),
        ("arenafight", ArenaFightBench.Run),
        ("menu", MenuBench.Run),
        ("startup", StartupBench.Run),
        ("jit", JitBench.Run),
        ("headless", HeadlessBench.Run),
        ("handling", HandlingBench.Run),
        ("coasting", CoastingBench.Run),
        ("camera", CameraBench.Run),
    ];

    private static int Main(string[] args)
    {
        // The load bench's simulated players run in a process of their own.
        if (args is ["netload-players", ..])
        {
            LoadClients.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0)
        {
            foreach (var (name, run) in _benches)
            {
                if (name != args[0]) continue;
                run(args[1..]);
                return 0;
            }
            Console.WriteLine($"unknown bench '{args[0]}' (known: {string.Join(", ", _benches.Select(b => b.Name))}); running all");
        }
        foreach (var (name, run) in _benches)
        {
            Console.WriteLine($"== {name}");
            run([]);
        }
        return 0;
    }
}
