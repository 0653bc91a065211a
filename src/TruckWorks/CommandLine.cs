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
          --frame-stats          at exit print frame work time percentiles and draw calls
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
    public bool FrameStats { get; private set; }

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
                case "--frame-stats":
                    cl.FrameStats = true;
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
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (cl.Headless && cl.Frames == 0) { error = "--headless needs --frames N"; return null; }
        if (cl.Screenshot != null && cl.Frames == 0) { error = "--screenshot needs --frames N"; return null; }
        if (cl.Screenshot != null && cl.Headless) { error = "--screenshot needs a window; drop --headless"; return null; }
        return cl;
    }
}
