namespace TruckWorks;

/// <summary>Parsed command-line options of the executable.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: TruckWorks [options]

          --help                 show this text and exit
          --data-dir DIR         keep preferences, log and analytics in DIR
                                 (default: $XDG_DATA_HOME/TruckWorks or ~/.local/share/TruckWorks)
          --headless             run without a window (needs --frames)
          --frames N             stop after N frames
          --screenshot PATH      after the last frame save a PNG of the window (needs --frames)
          --server HOST:PORT     join a standalone room server for the online arena
          --scene NAME           open the named scene instead of the menu (e.g. hud-preview)
          --level "TRUCK/ID"     play level ID (0-6) of a truck at once, e.g. "Ford F550/2"
          --autopilot "TRUCK/ID" the autopilot drives that level (in the window to watch it,
                                 with --headless as fast as it can, printing one result line);
                                 "all" runs every numbered level on all cores
          --autopilot-pace X     share of the autopilot's best pace, from 0.1 to 1 (default 1)
        """;

    public bool Help { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Server { get; private set; }
    public string? Scene { get; private set; }
    public string? LevelTruck { get; private set; }
    public int LevelId { get; private set; }
    public string? Autopilot { get; private set; }
    public float AutopilotPace { get; private set; } = 1f;

    /// <summary>Parses the arguments; returns null with an error text when they are not valid.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var cl = new CommandLine();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    cl.Help = true;
                    break;
                case "--headless":
                    cl.Headless = true;
                    break;
                case "--data-dir":
                    cl.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(cl.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), out var n) || n <= 0) { error = "--frames needs a positive whole number"; return null; }
                    cl.Frames = n;
                    break;
                case "--screenshot":
                    cl.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(cl.Screenshot)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--server":
                    cl.Server = Value();
                    if (string.IsNullOrWhiteSpace(cl.Server) || !cl.Server.Contains(':')) { error = "--server needs HOST:PORT"; return null; }
                    break;
                case "--scene":
                    cl.Scene = Value();
                    if (string.IsNullOrWhiteSpace(cl.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--level":
                {
                    var v = Value();
                    var slash = v?.LastIndexOf('/') ?? -1;
                    if (v == null || slash <= 0 || !int.TryParse(v[(slash + 1)..], out var id) || id is < 0 or > 6)
                    {
                        error = "--level needs \"TRUCK/ID\" with an id from 0 to 6";
                        return null;
                    }
                    cl.LevelTruck = v[..slash];
                    cl.LevelId = id;
                    break;
                }
                case "--autopilot":
                {
                    var v = Value();
                    var slash = v?.LastIndexOf('/') ?? -1;
                    if (v != "all" && (v == null || slash <= 0 || !int.TryParse(v[(slash + 1)..], out var id) || id is < 0 or > 6))
                    {
                        error = "--autopilot needs \"TRUCK/ID\" with an id from 0 to 6, or all";
                        return null;
                    }
                    cl.Autopilot = v;
                    break;
                }
                case "--autopilot-pace":
                    if (!float.TryParse(Value(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var pace) || pace is < 0.1f or > 1f)
                    {
                        error = "--autopilot-pace needs a number from 0.1 to 1";
                        return null;
                    }
                    cl.AutopilotPace = pace;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (cl.Autopilot == "all" && !cl.Headless) { error = "--autopilot all needs --headless"; return null; }
        if (cl.Headless && cl.Frames == 0 && cl.Autopilot == null) { error = "--headless needs --frames N"; return null; }
        if (cl.Screenshot != null && cl.Frames == 0) { error = "--screenshot needs --frames N"; return null; }
        if (cl.Screenshot != null && cl.Headless) { error = "--screenshot needs a window; drop --headless"; return null; }
        return cl;
    }
}
