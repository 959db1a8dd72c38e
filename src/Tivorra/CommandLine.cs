/*
 * Turns command-line arguments into ClientOptions and passes them to the function given to the
 * constructor, whose result becomes the exit code. The constructor attaches parsers and validators
 * to the options and builds the root and replay commands from the same option objects. Invoke
 * parses first and stops with the usage text on any error; otherwise the chosen command's action
 * calls ToOptions and then the client. ToOptions therefore relies on a parse without errors.
 */
using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using Tivorra.Game.Match;
using Tivorra.Game.Online;
using Tivorra.Game.State;
using Tivorra.Online;

namespace Tivorra;

/// <summary>
/// The `tivorra` command line: options of the game client on the root command. Further commands
/// (a dedicated server, bot simulations) are added to <see cref="Root"/> beside it.
/// </summary>
public sealed class CommandLine
{
    /// <summary>The exit code of an unknown option or a bad value.</summary>
    public const int UsageError = 2;
    /// <summary>Frames drawn before a capture when --frames is not given.</summary>
    public const int DefaultCaptureFrames = 60;

    public Option<string> DataDir { get; } = new("--data-dir")
    {
        Description = "The player's data folder (preferences, local stores)",
        HelpName = "DIR",
        DefaultValueFactory = _ => DataFolders.Default,
    };
    public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window, on virtual time (scripted runs)" };
    public Option<string?> Capture { get; } = new("--capture") { Description = "Draw the frames, write the last one to this PNG file, and exit", HelpName = "FILE" };
    /// <summary>
    /// Nullable so that ToOptions can tell a missing count from a given one and apply the capture
    /// default.
    /// </summary>
    public Option<int?> Frames { get; } = new("--frames") { Description = $"Number of frames to run (with --capture: {DefaultCaptureFrames} when not given)", HelpName = "N" };
    public Option<float> Speed { get; } = new("--speed") { Description = "Time scale of every timed step", HelpName = "X", DefaultValueFactory = _ => 1f };
    public Option<int?> Seed { get; } = new("--seed") { Description = "Seed of the random source", HelpName = "N" };
    public Option<string?> Log { get; } = new("--log") { Description = "Write log lines to this file instead of standard error", HelpName = "FILE" };
    public Option<int> Width { get; } = new("--width") { Description = "Initial window width in pixels", HelpName = "W", DefaultValueFactory = _ => 1280 };
    public Option<int> Height { get; } = new("--height") { Description = "Initial window height in pixels", HelpName = "H", DefaultValueFactory = _ => 720 };
    public Option<Uri?> Server { get; } = new("--server") { Description = "Play against this server instead of the one started in-process", HelpName = "URL" };
    public Option<bool> Guest { get; } = new("--guest") { Description = "Sign in as a guest at start" };
    public Option<OnlineTable?> Quick { get; } = new("--quick") { Description = "Go straight to matching for a table, e.g. Classic:TwoPlayer:500", HelpName = "MODE:TYPE:STAKE" };
    public Option<OnlineTable?> PrivateCreate { get; } = new("--private-create") { Description = "Create a private room, print its code and start when PLAYERS (default 2) are in", HelpName = "MODE:STAKE[:PLAYERS]" };
    public Option<string?> PrivateJoin { get; } = new("--private-join") { Description = "Join the private room with this 8-digit code", HelpName = "CODE" };
    public Option<bool> Autoplay { get; } = new("--autoplay") { Description = "Play the local seat automatically to the end of the match, then print the result as JSON" };
    /// <summary>
    /// Nullable so that a table nobody asked for differs from the mode whose enum value is 0.
    /// </summary>
    public Option<MyGameMode?> Offline { get; } = new("--offline") { Description = "Play against the computer at a table of the server, in this mode (Classic, Quick or Master)", HelpName = "MODE" };
    /// <summary>
    /// The default means this option has a result even when the user leaves it out, so the root
    /// validator looks at Implicit instead of testing for null.
    /// </summary>
    public Option<int> Players { get; } = new("--players") { Description = "Seats of the --offline table, 2 to 4", HelpName = "N", DefaultValueFactory = _ => 2 };
    /// <summary>
    /// Needs no default factory: when left out, the value is the enum's zero member, Fill.
    /// </summary>
    public Option<AdsBehaviour> Ads { get; } = new("--ads") { Description = "How the local adverts behave: fill (the default), no-videos, no-fill or show-fails", HelpName = "MODE" };
    public Option<int> Stake { get; } = new("--stake") { Description = "Stake of the --offline table, one of the table stakes", HelpName = "S", DefaultValueFactory = _ => 500 };

    /// <summary>Reads a --server value: an absolute http or https address.</summary>
    public static Uri? ServerAddress(System.CommandLine.Parsing.ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri;
        r.AddError($"--server must be an http or https address, not '{text}'.");
        return null;
    }

    /// <summary>
    /// The option properties are initialised before this body runs, so they can be added and
    /// configured here in any order, but Root must exist before anything is added to it.
    /// </summary>
    public CommandLine(Func<ClientOptions, int> runClient)
    {
        Root = new RootCommand("Tivorra: Ludo for two or four players, online or against bots.");
        foreach (var option in new Option[] { DataDir, Headless, Capture, Frames, Speed, Seed, Log, Width, Height, Server,
                     Guest, Quick, PrivateCreate, PrivateJoin, Autoplay, Offline, Players, Stake, Ads }) Root.Add(option);
        // Quick, PrivateCreate and PrivateJoin share one adapter; only the reading function
        // differs.
        Quick.CustomParser = r => Table(r, TableArguments.Quick);
        PrivateCreate.CustomParser = r => Table(r, TableArguments.PrivateCreate);
        PrivateJoin.CustomParser = r => Table(r, TableArguments.PrivateCode);
        // Returns null beside the error; Invoke stops at any error, so that null is not mistaken
        // for a run without --offline.
        Offline.CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (TableArguments.TryMode(text, out var mode)) return mode;
            r.AddError($"--offline must be {TableArguments.ModeNames}, not '{text}'.");
            return null;
        };
        Ads.CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // The name is trimmed and compared without regard to case, so No-Fill is read as
            // no-fill.
            if (AdsBehaviours.TryParse(text, out var behaviour)) return behaviour;
            r.AddError($"--ads must be {string.Join(", ", AdsBehaviours.Names)}, not '{text}'.");
            return AdsBehaviour.Fill;
        };
        // Whole gives null after adding its error, and the 0 only satisfies the non-nullable type.
        // It never reaches the client, because Invoke does not run a parse with errors. Width and
        // Height work the same way.
        Players.CustomParser = r => Whole(r, "--players", 2, 4, "2, 3 or 4") ?? 0;
        Stake.CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // NumberStyles.None takes digits only, so +500 or a value with spaces is refused, and
            // a number must also be one of the table stakes.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var stake) && TableArguments.IsTableStake(stake)) return stake;
            r.AddError($"--stake must be one of the table stakes {TableArguments.StakeNames}, not '{text}'.");
            return 0;
        };

        // No fallback is needed here or for Seed: both options are nullable, so Whole's null can
        // be passed on.
        Frames.CustomParser = r => Whole(r, "--frames", 1, int.MaxValue, "a positive number of frames");
        Seed.CustomParser = r => Whole(r, "--seed", int.MinValue, int.MaxValue, "a whole number");
        Width.CustomParser = r => Whole(r, "--width", MinWindow, MaxWindow, $"between {MinWindow} and {MaxWindow} pixels") ?? 0;
        Height.CustomParser = r => Whole(r, "--height", MinWindow, MaxWindow, $"between {MinWindow} and {MaxWindow} pixels") ?? 0;
        Speed.CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // NaN fails the test v > 0 and infinity fails IsFinite. The invariant culture makes
            // the point the decimal sign on every machine: 0.5 and 1e1 are read, while 0,5 is
            // refused.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v)) return v;
            r.AddError($"--speed must be a number above 0, not '{text}'.");
            return 0;
        };
        Server.CustomParser = ServerAddress;
        // Runs its test only on a value that was typed; the default folder has no token. An empty
        // path would otherwise make Path.GetFullPath throw in ToOptions.
        DataDir.Validators.Add(r => { if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--data-dir must name a folder."); });
        // Holds the rules that involve several options at once, which a single option's parser
        // cannot see.
        Root.Validators.Add(r =>
        {
            if (r.GetValue(Headless) && r.GetValue(Capture) is not null) r.AddError("--capture draws the window; it cannot be combined with --headless.");
            // Counts the ways to start a match that were actually typed: --quick together with
            // --offline counts 2 and is refused. An option left out has no result or an implicit
            // one, and neither matches the pattern.
            int plans = new Option[] { Quick, PrivateCreate, PrivateJoin, Offline }.Count(o => r.GetResult(o) is { Implicit: false });
            if (plans > 1) r.AddError("Choose one of --quick, --private-create, --private-join and --offline.");
            // Players and Stake have defaults, so only explicit use counts. Without this rule,
            // --stake 1000 on its own would be ignored silently, since ToOptions reads it only for
            // an offline table.
            if (r.GetResult(Offline) is null && (r.GetResult(Players) is { Implicit: false } || r.GetResult(Stake) is { Implicit: false }))
                r.AddError("--players and --stake set the --offline table.");
        });
        Root.SetAction(parse => runClient(ToOptions(parse)));

        var match = new Argument<string>("MATCH_ID") { Description = "The match's id, as the game-over line or the match list gives it" };
        var replay = new Command("replay", "Watch an ended match again on the board, from the record its server keeps.") { match };
        // These are the same option objects the root uses, so their parsers, defaults and the
        // --data-dir validator apply here too. The options that set up a match or sign in are not
        // offered.
        foreach (var option in new Option[] { DataDir, Capture, Frames, Speed, Seed, Log, Width, Height, Server }) replay.Add(option);
        // ToOptions knows nothing of the match argument, so the id is added to a copy of its
        // result.
        replay.SetAction(parse => runClient(ToOptions(parse) with { ReplayMatch = parse.GetValue(match) }));
        Root.Add(replay);
    }

    /// <summary>The root command; add subcommands here.</summary>
    public RootCommand Root { get; }

    /// <summary>Parses and runs; an unknown option or a bad value prints the errors and the usage and returns <see cref="UsageError"/>.</summary>
    public int Invoke(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        // Parsing alone runs no command, so errors can be reported before the client starts.
        var parse = Root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            // Parses --help on the root to print the usage, so a bad value given to replay also
            // shows the root's help. The text goes to the error writer, which leaves the normal
            // output empty after a failed call.
            Root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }
        // Runs the matched command's action and returns its exit code, which for the client is the
        // value of runClient.
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The client's options from a successful parse.</summary>
    public ClientOptions ToOptions(ParseResult parse)
    {
        var capture = parse.GetValue(Capture);
        // Paths are made absolute against the current folder here, so a later change of folder
        // does not move them. Frames given by the user win; otherwise a capture gets 60, and a run
        // without a capture has no limit. An offline table with 2 players is TwoPlayer, while 3 or
        // 4 are FourPlayer, with the exact seat count passed beside the type.
        return new ClientOptions
        {
            DataDir = Path.GetFullPath(parse.GetValue(DataDir)!),
            Headless = parse.GetValue(Headless),
            CaptureFile = capture is null ? null : Path.GetFullPath(capture),
            Frames = parse.GetValue(Frames) ?? (capture is null ? null : DefaultCaptureFrames),
            Speed = parse.GetValue(Speed),
            Seed = parse.GetValue(Seed),
            LogFile = parse.GetValue(Log) is { } log ? Path.GetFullPath(log) : null,
            Width = parse.GetValue(Width),
            Height = parse.GetValue(Height),
            ServerUrl = parse.GetValue(Server),
            Guest = parse.GetValue(Guest),
            Quick = parse.GetValue(Quick),
            PrivateCreate = parse.GetValue(PrivateCreate),
            PrivateJoin = parse.GetValue(PrivateJoin),
            Autoplay = parse.GetValue(Autoplay),
            Offline = parse.GetValue(Offline) is { } mode ? new OnlineTable(mode, parse.GetValue(Players) == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, parse.GetValue(Stake), parse.GetValue(Players)) : null,
            Ads = parse.GetValue(Ads),
        };
    }

    /// <summary>
    /// Both bounds are inclusive and apply to width and height alike.
    /// </summary>
    private const int MinWindow = 160, MaxWindow = 16384;

    /// <summary>
    /// A delegate of its own because Func cannot express the out parameter that carries the error
    /// text.
    /// </summary>
    private delegate T? TableParser<T>(string text, out string? error);

    /// <summary>The option's one value read by <paramref name="read"/>, or its error on the option.</summary>
    private static T? Table<T>(ArgumentResult r, TableParser<T> read) where T : class
    {
        // A token count other than one is read as empty text, so the reading function decides on
        // the message for a missing value.
        var value = read(r.Tokens.Count == 1 ? r.Tokens[0].Value : "", out var error);
        if (error is not null) r.AddError(error);
        return value;
    }

    /// <summary>The option's one value as a whole number in range, or an error on the option.</summary>
    private static int? Whole(ArgumentResult r, string name, int min, int max, string expected)
    {
        // The text is empty unless there is exactly one token, and empty text fails to parse, so a
        // missing value gets the same error as a bad one.
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // NumberStyles.Integer allows a leading sign, which negative seeds need. A number too
        // large for int fails to parse and is reported like any other bad value, not wrapped
        // round.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        r.AddError($"{name} must be {expected}, not '{text}'.");
        return null;
    }
}
