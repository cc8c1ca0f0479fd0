/*
 * Turns the command line into one options object and writes the help text from the same data. The
 * Flags table ties each flag's name and help to a delegate that converts the value and stores it.
 * Parse looks each argument up there and runs the delegate, and Usage prints the same rows, so a
 * flag added to the table is both accepted and documented. Bad input ends in an
 * AppOptionsException, thrown by Parse itself or by one of the converters such as ParseFrames.
 */
namespace PuzzleBattle.App;

/// <summary>The command-line flags of the client.</summary>
public sealed class AppOptions
{
    /// <summary>Frames run before <c>--until</c> gives up: ten minutes of game time at 60 frames per second.</summary>
    public const int DefaultFrameCap = 36_000;

    /// <summary>The flags that show the app's main job and end by themselves: a new player's road, the tutorial and
    /// a battle to its Result (a later run, past the tutorial, plays a battle from the home screen).</summary>
    public const string WatchFlags = "--headless --trace --auto --until Result";

    /// <summary>The command the usage ends with, and the README's first.</summary>
    public const string ExampleCommand = "dotnet run --project src/App -- " + WatchFlags;

    // One line per flag: name, value name (null for a switch), help text, and how it sets the options.
    private static readonly Flag[] Flags =
    {
        new("--headless", null, "run frames as fast as possible, without real-time pacing (without it, 60 frames a second; nothing is drawn either way; see below when nothing acts)", (o, _) => o.Headless = true),
        new("--until", "<scene>", "exit 0 once that scene, main screen or popup is shown (with --auto, past the tutorial); non-zero after the frame cap, naming the last scene and the popup on top, the box, the last request, the last request or download that failed, a download that could not be written and a store the local server could not write", (o, v) => o.Until = v),
        new("--trace", null, "print one line per change of what is shown (scene, popup+, popup-)", (o, _) => o.Trace = true),
        new("--frames", "<n>", $"frame cap (with --until, default {DefaultFrameCap}: ten minutes of game time; without --until, no default; a run that ends there says where it stood as one with --until does, and exits 0, but 1 with --auto when it never reached Home past the tutorial)", (o, v) => o.FrameCap = ParseFrames(v)),
        new("--server", "<address>", "use the game server at that address instead of starting the local one in-process", (o, v) => o.Server = ParseAddress(v)),
        new("--data", "<folder>", $"keep preferences, downloads and the local server's players in that folder (default {PuzzleBattle.Engine.Storage.PersistentData.DefaultFolderPath})", (o, v) => o.DataFolder = ParseFolder(v)),
        new("--auto", null, $"play as a new player: the start road and the tutorial, then battle after battle from the home screen; a failure's box is answered by its retry after a wall-clock wait that doubles at each failure in a row ({Seconds(AutoPlayer.FirstRetryWait)} s up to {Seconds(AutoPlayer.LongestRetryWait)} s), a request that failed {AutoPlayer.FailuresBeforeSaying} times in a row is said on standard error, and again at each doubling of that count; the same refusal of a request, neither answered nor failing otherwise between, that comes at least {AutoPlayer.RefusalsBeforeGivingUp} times over {AutoPlayer.Span(AutoPlayer.RefusalPatience)} ({AutoPlayer.Span(AutoPlayer.PassingRefusalPatience)} for {PuzzleBattle.Server.ServerErrors.Busy}, which may pass) ends the run (exit 1); a local game server that cannot write its store ends it at once (exit 3)", (o, _) => o.Auto = true),
        new("--help", null, "print these flags and settings and exit", (o, _) => o.Help = true),
    };

    /// <summary>
    /// The private setter is still within reach of the delegates in Flags, since they are part of
    /// this class; from outside, the options are read-only.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// Kept as typed: whether such a scene exists is not checked while parsing. Null means the flag
    /// was not given.
    /// </summary>
    public string? Until { get; private set; }

    public bool Trace { get; private set; }

    /// <summary>The game server's base address ("http://host:port/"), when one was given.</summary>
    public string? Server { get; private set; }

    /// <summary>
    /// A full path, or null when --data was not given.
    /// </summary>
    public string? DataFolder { get; private set; }

    public bool Auto { get; private set; }

    /// <summary>
    /// Parsing does not stop at --help, so a bad flag after it still throws.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>The frame cap, when one was given.</summary>
    public int? FrameCap { get; private set; }

    /// <summary>Nothing acts and nothing ends the run but a stop: no <c>--auto</c>, <c>--until</c> or <c>--frames</c>.</summary>
    public bool Idle => !Auto && Until is null && FrameCap is null;

    /// <summary>What an idle headless run does, said when it starts and in the usage.</summary>
    public const string IdleHeadlessNote = "--headless without --auto, --until or --frames: nothing acts on the screen, so frames follow the clock (60 a second) until Ctrl-C or SIGTERM";

    // The settings read from the environment: the cipher texts of another game server.
    private static readonly string[] EnvironmentSettings =
    [
        PuzzleBattle.Protocol.Crypto.CipherSettings.ConnectKeySetting,
        PuzzleBattle.Protocol.Crypto.CipherSettings.ConnectIvSetting,
        PuzzleBattle.Protocol.Crypto.CipherSettings.AssetKeySetting,
        PuzzleBattle.Protocol.Crypto.CipherSettings.AssetIvSetting,
    ];

    /// <summary>The run's exit codes and when each comes, for the usage.</summary>
    internal static readonly (int Code, string Meaning)[] ExitCodes =
    [
        (Program.ExitOk, "--until's scene was shown; without --until, the frame cap came (with --auto, after Home past the tutorial), the app quit, or the run was stopped (saying where it stood)"),
        (Program.ExitNotShown, $"--until's scene was not shown (the frame cap came, or the app quit); with --auto and --frames alone, Home was never reached; or --auto met the same refusal of a request at least {AutoPlayer.RefusalsBeforeGivingUp} times over {AutoPlayer.Span(AutoPlayer.RefusalPatience)} ({AutoPlayer.Span(AutoPlayer.PassingRefusalPatience)} for {PuzzleBattle.Server.ServerErrors.Busy})"),
        (Program.ExitUsage, "a bad flag or flag given twice, a bad cipher text in the environment, or a data folder that cannot be used"),
        (Program.ExitServer, "the local game server could not start, or with --auto could not write its store in play (a full disk)"),
        (Program.ExitOutputUnwritable, "standard output cannot be written (a full device, a closed descriptor); a pipe whose reader has gone is not this"),
        (Program.ExitInterrupted, "with --until, stopped by Ctrl-C before its scene was shown"),
        (Program.ExitTerminated, "with --until, stopped by SIGTERM before its scene was shown"),
    ];

    /// <summary>
    /// Built anew at each read from Flags, ExitCodes and EnvironmentSettings. A change to a flag,
    /// an exit code or a setting belongs in those tables, not here.
    /// </summary>
    public static string Usage
    {
        get
        {
            var lines = new List<string> { "usage: PuzzleBattle.App [flags]" };
            foreach (var flag in Flags)
            {
                var head = flag.ValueName is null ? flag.Name : $"{flag.Name} {flag.ValueName}";
                // The head is padded to 20 characters so that the help texts line up: "--until
                // <scene>" has 15 and gets 5 spaces more. A longer head would push its own text to
                // the right.
                lines.Add($"  {head,-20} {flag.Help}");
            }

            lines.Add("");
            lines.Add(IdleHeadlessNote + ".");
            lines.Add("The frame cap is game time: a frame that waited on the server, other work or the auto hand's wait before a retry counts the game time it stepped: the wall time it waited, up to a quarter of a second.");
            lines.Add("");
            lines.Add("exit codes:");
            foreach (var (code, meaning) in ExitCodes)
            {
                // Uses the same width as the flags, which puts the meanings in the same column.
                lines.Add($"  {code,-20} {meaning}");
            }
            lines.Add("");
            lines.Add("environment:");
            lines.Add("  " + string.Join(", ", EnvironmentSettings.Select(PuzzleBattle.Protocol.Crypto.CipherSettings.EnvironmentVariableName)));
            // An empty head of the same width, so this text falls under the other explanations.
            lines.Add($"  {"",-20} the cipher texts of another game server ({PuzzleBattle.Protocol.Crypto.CipherSettings.TextLength} ASCII characters each; unset: the local server's)");
            lines.Add($"  the data folder's default: {PuzzleBattle.Engine.Storage.PersistentData.DefaultFolderPath} (the user's local application data folder: $XDG_DATA_HOME, else ~/.local/share, on Linux)");
            lines.Add("");
            lines.Add("example: a new player's road, the tutorial and a battle to its Result, then the run ends (from the repository's folder):");
            lines.Add("  " + ExampleCommand);

            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <summary>Reads the flags; throws <see cref="AppOptionsException"/> with a clear message on anything else.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            // The match is exact and case-sensitive. A value with no flag before it also ends up
            // here, as an unknown flag.
            var flag = Array.Find(Flags, f => f.Name == args[i])
                ?? throw new AppOptionsException($"unknown flag '{args[i]}'");

            // One of the two would be dropped without a word.
            if (!given.Add(flag.Name))
            {
                throw new AppOptionsException($"flag '{flag.Name}' is given twice; give it once");
            }
            string? value = null;
            if (flag.ValueName is not null)
            {
                // A following argument that starts with two dashes counts as the next flag, so
                // "--until --trace" complains about the missing scene instead of waiting for one
                // called "--trace". A single dash is let through as a value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new AppOptionsException($"flag '{flag.Name}' needs a value {flag.ValueName}");
                }

                // Moves the index on as well, or the loop would look the value up as a flag.
                value = args[++i];
            }

            // The value is null for a switch, whose delegate ignores it. A converter's
            // AppOptionsException passes straight through to the caller of Parse.
            flag.Apply(options, value!);
        }

        return options;
    }

    /// <summary>
    /// Invariant, so the help text shows 1.5 and not 1,5 whatever the user's culture.
    /// </summary>
    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// NumberStyles.None allows digits alone, so "+5", "-5", " 5" and "1,000" are refused. "0"
    /// fails the second test, and 2147483648 fails to parse because it is one above int.MaxValue.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new AppOptionsException($"flag '--frames' needs a positive whole number up to {int.MaxValue}, not '{text}'");

    /// <summary>
    /// Returns the text as typed, with a slash added when it lacks one: an address ending in "/api"
    /// is stored ending in "/api/". A query is refused, because the added slash would become part
    /// of it instead of the path.
    /// </summary>
    private static string ParseAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Query.Length == 0
            ? (text.EndsWith('/') ? text : text + "/")
            : throw new AppOptionsException($"flag '--server' needs an http or https address, not '{text}'");

    /// <summary>
    /// A relative path is resolved against the current directory at this moment, so a later change
    /// of directory does not move it. The folder is neither created nor looked for here.
    /// </summary>
    private static string ParseFolder(string text)
    {
        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new AppOptionsException($"flag '--data' needs a folder path, not '{text}'");
        }
    }

    /// <summary>
    /// One row of the table. ValueName decides how Parse reads the flag: null makes it a switch,
    /// anything else makes the next argument its value and appears in the usage and in the error
    /// text. Apply receives null for a switch, so its delegate must not use the value.
    /// </summary>
    private sealed record Flag(string Name, string? ValueName, string Help, Action<AppOptions, string> Apply);
}

/// <summary>
/// Marks a command line that cannot be used, as distinct from a failure while running. The message
/// names the flag concerned and is worded for the user, so it can be shown as it is.
/// </summary>
public sealed class AppOptionsException : Exception
{
    public AppOptionsException(string message)
        : base(message)
    {
    }
}
