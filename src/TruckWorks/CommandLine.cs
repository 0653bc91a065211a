/*
 * Declares the executable's options, parses the arguments against them and exposes the results as
 * typed properties. Static initializers pass each option through Define, which collects it in a
 * shared list; the first use of Root turns that list into one cached command, with the
 * cross-option rules attached as a validator. Parse wraps the library's result in an instance, and
 * the properties read from it on demand. Bad input raises no exception in Parse: it is gathered in
 * Errors, so a caller must look at Help and Errors before reading values, as the program's entry
 * point does.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using TruckWorks.Engine.Net;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.AutoDrive;

namespace TruckWorks;

/// <summary>
/// Options of the executable. To add one, declare it with <see cref="Define{T}"/> below and read it
/// through a property next to it; help, parsing and errors follow from the declaration.
/// </summary>
public sealed class CommandLine
{
    // Made by the first option that adds itself, wherever this field stands among the static fields.
    private static List<Option>? options;

    /// <summary>
    /// Registers the option as a side effect of its field's initializer, so an option built without
    /// this call would be missing from the parser and the help. The list is filled in textual
    /// order, which is also the order Root adds the options in. It must stay without an initializer
    /// of its own: one placed below the first option would run later and drop what was already
    /// collected.
    /// </summary>
    private static Option<T> Define<T>(Option<T> option)
    {
        (options ??= []).Add(option);
        return option;
    }

    private static readonly Option<string> dataDir = Define(WithValue<string>("--data-dir", "DIR", "a folder", Text,
        "Keep preferences, log and analytics in DIR (default: $XDG_DATA_HOME/TruckWorks or ~/.local/share/TruckWorks)"));
    public string? DataDir => Get(dataDir);

    private static readonly Option<bool> headless = Define(new Option<bool>("--headless")
    {
        Description = "Run without a window (needs --frames)",
    });
    public bool Headless => Get(headless);

    /// <summary>
    /// Zero is refused here, which leaves 0 from the property to mean that the option was not
    /// given.
    /// </summary>
    private static readonly Option<int> frames = Define(WithValue<int>("--frames", "N", "a positive whole number",
        (string t, out int n) => int.TryParse(t, out n) && n > 0, "Stop after N frames"));
    public int Frames => Get(frames);

    private static readonly Option<string> screenshot = Define(WithValue<string>("--screenshot", "PATH", "a file path", Text,
        "After the last frame save a PNG of the window (needs --frames)"));
    public string? Screenshot => Get(screenshot);

    /// <summary>
    /// FromHostPort signals text it cannot use with null; the null-forgiving mark only quiets the
    /// compiler, and the null test turns that result into a parse failure.
    /// </summary>
    private static readonly Option<RoomSettings> server = Define(WithValue<RoomSettings>("--server", "HOST:PORT", "HOST:PORT with a port from 1 to 65535",
        (string t, out RoomSettings s) => (s = RoomSettings.FromHostPort(t)!) is not null, "Join a standalone room server for the online arena"));
    public RoomSettings? Server => Get(server);

    private static readonly Option<string> scene = Define(WithValue<string>("--scene", "NAME", "a scene name", Text,
        "Open the named scene instead of the menu (e.g. hud-preview)"));
    public string? Scene => Get(scene);

    private static readonly Option<LevelChoice> level = Define(WithValue<LevelChoice>("--level", "TRUCK/ID", "\"TRUCK/ID\" with an id from 0 to 6",
        (string t, out LevelChoice l) => LevelChoice.TryParse(t, out l!),
        "Play level ID (0-6) of a truck at once, e.g. \"Ford F550/2\""));
    public LevelChoice? Level => Get(level);

    private static readonly Option<bool> arena = Define(new Option<bool>("--arena")
    {
        Description = "Join the online arena at once with the selected truck",
    });
    public bool Arena => Get(arena);

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+3", "-1" and " 3" are refused before the range
    /// test.
    /// </summary>
    private static readonly Option<int> bots = Define(WithValue<int>("--bots", "N", "a whole number from 0 to 9",
        (string t, out int n) => int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n) && n is >= 0 and <= 9,
        "Computer trucks kept in the arena while this player is the room's first (0-9; default: the menu setting, 3)"));
    /// <summary>
    /// Null means not given, which has to stay distinct from an explicit 0; a plain Get would
    /// return 0 for both.
    /// </summary>
    public int? Bots => _result.GetResult(bots) == null ? null : Get(bots);

    private static readonly Option<bool> devKeys = Define(new Option<bool>("--dev-keys")
    {
        Description = "Developer keys in the classic menu: H deletes every preference, E adds 14000 coins",
    });
    public bool DevKeys => Get(devKeys);

    private static readonly Option<string> autopilot = Define(WithValue<string>("--autopilot", "TRUCK/ID", "\"TRUCK/ID\" with an id from 0 to 6, or all",
        (string t, out string v) =>
        {
            // The text is kept as typed because "all" has no LevelChoice form. The parse here is
            // just a check, and AutopilotLevel parses the same text again. "all" is matched
            // case-sensitively, so "All" is refused unless it parses as a level.
            v = t;
            return t == "all" || LevelChoice.TryParse(t, out _);
        },
        "The autopilot drives that level: in the window to watch it, with --headless as fast as it can, printing one result line; \"all\" (with --headless) runs every numbered level on all cores"));
    public string? Autopilot => Get(autopilot);

    /// <summary>The level given to --autopilot; null when none or "all".</summary>
    public LevelChoice? AutopilotLevel => LevelChoice.TryParse(Get(autopilot) ?? "", out var l) ? l : null;

    /// <summary>
    /// Invariant culture makes "0.5" mean one half on machines that write a decimal comma, and it
    /// matches how AutopilotCommand formats the pace for its child processes. "NaN" can parse as a
    /// float but fails both range comparisons, so it is refused.
    /// </summary>
    private static readonly Option<float> autopilotPace = Define(WithValue<float>("--autopilot-pace", "X", "a number from 0.1 to 1",
        (string t, out float p) => float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out p) && p is >= 0.1f and <= 1f,
        "Share of the autopilot's best pace, from 0.1 to 1 (default 1)"));
    /// <summary>
    /// Without the presence test a missing option would read as 0, a pace outside the accepted
    /// range.
    /// </summary>
    public float AutopilotPace => _result.GetResult(autopilotPace) == null ? 1f : Get(autopilotPace);

    private static readonly Option<AutopilotStyle> autopilotStyle = Define(WithValue<AutopilotStyle>("--autopilot-style", "STYLE", "normal or human",
        (string t, out AutopilotStyle s) =>
        {
            // The out value must be set even for refused text, so "fast" yields Normal here and
            // the return value then rejects it. The accepted words match the lower-case names
            // StyleName writes to a child's arguments.
            s = t == "human" ? AutopilotStyle.Human : AutopilotStyle.Normal;
            return t is "normal" or "human";
        },
        "How the autopilot drives: normal (default), or human: four decisions a second on what it saw a quarter second before, keys fully on or off and held a quarter second, at 85 % of its pace"));
    public AutopilotStyle AutopilotStyle => _result.GetResult(autopilotStyle) == null ? AutopilotStyle.Normal : Get(autopilotStyle);

    private static readonly Option<string> record = Define(WithValue<string>("--record", "FILE", "a file path", Text,
        "Write the run (with --level or --autopilot) to FILE as a replay when it ends"));
    public string? Record => Get(record);

    private static readonly Option<string> replay = Define(WithValue<string>("--replay", "FILE", "a file path", Text,
        "Play a replay: in the window to watch it (1/2/4 set the speed), with --headless re-simulated as fast as it can, printing one result line"));
    public string? Replay => Get(replay);

    // The replay options' rules, kept together.
    private static void CheckReplayCombinations(CommandResult r)
    {
        var autopilotLevel = ValueOrDefault(r, autopilot);
        // "--autopilot all" does not count as a level to record: it covers many runs, while
        // --record names one file. A --level given alongside satisfies this rule.
        if (r.GetResult(record) != null && r.GetResult(level) == null && (r.GetResult(autopilot) == null || autopilotLevel == "all"))
            r.AddError("--record needs --level TRUCK/ID or --autopilot TRUCK/ID");
        if (r.GetResult(replay) != null && (r.GetResult(level) != null || r.GetResult(autopilot) != null || r.GetResult(record) != null
            || r.GetResult(scene) != null || r.GetValue(arena)))
            r.AddError("--replay cannot be combined with --level, --autopilot, --record, --scene or --arena");
    }

    /// <summary>
    /// No lower bound is tested because NumberStyles.None already refuses a minus sign.
    /// </summary>
    private static readonly Option<int> fpsCap = Define(WithValue<int>("--fps-cap", "N", "a whole number from 0 to 1000",
        (string t, out int n) => int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n) && n <= 1000,
        "Draw at most N frames a second for this run (0: as fast as it can, without vsync), over the Settings page's frame cap"));
    /// <summary>
    /// Three outcomes: null when not given, -1 for an explicit 0 (uncapped), otherwise the number
    /// itself. So "--fps-cap 0" gives -1 and "--fps-cap 60" gives 60.
    /// </summary>
    public int? FpsCap => _result.GetResult(fpsCap) == null ? null : Get(fpsCap) is var n && n == 0 ? -1 : n;

    private static readonly Option<bool> noInterpolation = Define(new Option<bool>("--no-interpolation")
    {
        Description = "Draw bodies where the last physics step left them instead of between steps (to compare)",
    });
    public bool NoInterpolation => Get(noInterpolation);

    private static readonly Option<bool> frameStats = Define(new Option<bool>("--frame-stats")
    {
        Description = "At exit print the frame work time (p50, p95, p99 over the frames after the first 30) and the draw calls",
    });
    public bool FrameStats => Get(frameStats);

    private static readonly Option<string> audioCapture = Define(WithValue<string>("--audio-capture", "FILE", "a file path", Text,
        "Write the mixed sound of the run to FILE (32-bit float stereo WAV) when the run ends, headless or in a window"));
    public string? AudioCapture => Get(audioCapture);

    private static readonly Option<bool> version = Define(new Option<bool>("--version")
    {
        Description = "Print the game's version and exit",
    });
    public bool Version => Get(version);

    private static readonly Option<string> writeIcon = Define(WithValue<string>("--write-icon", "PATH", "a file path", Text,
        "Write the game's icon as a PNG to PATH and exit (for desktop menus; the release ships one)"));
    public string? WriteIcon => Get(writeIcon);

    /// <summary>
    /// An unknown name comes back as null, becomes -1 and fails the comparison with zero.
    /// </summary>
    private static readonly Option<int> quality = Define(WithValue<int>("--quality", "LEVEL", "fastest, good or fantastic",
        (string t, out int q) => (q = Game.UserSettings.GraphicsPreferences.qualityByName(t) ?? -1) >= 0,
        "Draw at quality level LEVEL (fastest, good or fantastic) for this run, without storing it"));
    public int? Quality => _result.GetResult(quality) == null ? null : Get(quality);

    /// <summary>
    /// "auto" in any letter case becomes 0, and 50, 75 and 100 stand for themselves. Anything else
    /// becomes -1 and is refused: "60" parses as a number but misses the pattern, giving -1.
    /// </summary>
    private static readonly Option<int> renderScale = Define(WithValue<int>("--render-scale", "SCALE", "auto, 50, 75 or 100",
        (string t, out int p) => (p = t.Equals("auto", StringComparison.OrdinalIgnoreCase) ? 0 : int.TryParse(t, out var v) && v is 50 or 75 or 100 ? v : -1) >= 0,
        "Draw the 3D picture at SCALE percent of the window (auto, 50, 75 or 100) for this run, without storing it"));
    /// <summary>
    /// Null means not given, while 0 means that auto was asked for.
    /// </summary>
    public int? RenderScalePercent => _result.GetResult(renderScale) == null ? null : Get(renderScale);

    /// <summary>Rules between options, checked after each option parsed on its own.</summary>
    private static void CheckCombinations(CommandResult r)
    {
        var hasFrames = r.GetResult(frames) != null;
        var autopilotGiven = r.GetResult(autopilot) != null;
        var autopilotLevel = ValueOrDefault(r, autopilot);
        // A headless run needs something that ends it: a frame count, or an autopilot or replay
        // run, which the entry point handles before its frame loop. Flags are read by value rather
        // than by presence, so "--headless false" does not count as headless.
        if (r.GetValue(headless) && !hasFrames && !autopilotGiven && r.GetResult(replay) == null) r.AddError("--headless needs --frames N, --autopilot or --replay");
        CheckReplayCombinations(r);
        if (autopilotLevel == "all" && !r.GetValue(headless)) r.AddError("--autopilot all needs --headless");
        if (r.GetResult(screenshot) != null && !hasFrames) r.AddError("--screenshot needs --frames N");
        if (r.GetResult(screenshot) != null && r.GetValue(headless)) r.AddError("--screenshot needs a window; drop --headless");
        if (r.GetValue(arena) && (r.GetResult(level) != null || r.GetResult(scene) != null || autopilotGiven))
            r.AddError("--arena cannot be combined with --level, --scene or --autopilot");
    }

    /// <summary>The option's value, or the default when it did not parse (its parser reports that error).</summary>
    private static T? ValueOrDefault<T>(CommandResult r, Option<T> option)
    {
        // GetValue throws for an option whose own parser reported an error. Letting that escape
        // from a validator would replace the list of problems with an exception. For --autopilot
        // the fallback is null, so comparisons with "all" are simply false.
        try
        {
            return r.GetValue(option);
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>
    /// A delegate type of its own is needed because Func cannot express an out parameter.
    /// </summary>
    private delegate bool TryParse<T>(string text, out T value);

    private static bool Text(string text, out string value)
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text);
    }

    /// <summary>An option that takes one value; a value that does not parse is an error naming the option.</summary>
    private static Option<T> WithValue<T>(string name, string valueName, string needs, TryParse<T> parse, string description) =>
        new(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = r =>
            {
                // Values beginning with two dashes are refused for all options built here, so a
                // folder really named "--x" has to be written "./--x". A single dash passes
                // through, and "-5" is left to the option's own parser.
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // "--data-dir --headless" is a missing folder, not a folder named "--headless".
                if (!text.StartsWith("--", StringComparison.Ordinal) && parse(text, out var value)) return value;
                r.AddError($"{name} needs {needs}, not '{text}'");
                // The default is a placeholder: the error just added makes Errors non-empty, and
                // the entry point exits with code 2 before using it.
                return default;
            },
        };

    private static RootCommand? root;

    private static RootCommand Root
    {
        get
        {
            // Built once and shared by Parse and WriteHelp. Reading this static field also ensures
            // that the option initializers have run, so the list used below is complete.
            if (root != null) return root;
            var command = new RootCommand("TruckWorks, a truck-driving game.");
            // The game's own --version above prints the player's version rather than the build's.
            foreach (var o in command.Options.Where(o => o is VersionOption).ToList()) command.Options.Remove(o);
            foreach (var o in options!) command.Options.Add(o);
            command.Validators.Add(CheckCombinations);
            return root = command;
        }
    }

    private readonly ParseResult _result;

    private CommandLine(ParseResult result) => _result = result;

    /// <summary>
    /// An option that was not given yields its type's default: null, 0 or false. Properties for
    /// which 0 is a real value, or whose default differs, test GetResult first.
    /// </summary>
    private T? Get<T>(Option<T> option) => _result.GetValue(option);

    /// <summary>True when the arguments ask for the help text.</summary>
    public bool Help => _result.Action is HelpAction;

    /// <summary>One line per problem, each naming the option it is about; empty when the arguments are valid.</summary>
    public IReadOnlyList<string> Errors => _result.Errors.Select(e => e.Message).ToList();

    public static CommandLine Parse(IReadOnlyList<string> args) => new(Root.Parse(args));

    /// <summary>Writes the generated help text.</summary>
    public static void WriteHelp(TextWriter to) => Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = to });
}
