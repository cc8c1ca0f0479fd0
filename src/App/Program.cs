using System.Diagnostics.CodeAnalysis;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Net;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Framework;
using PuzzleBattle.Game;
using PuzzleBattle.Game.data;
using PuzzleBattle.Game.net;
using PuzzleBattle.Game.startup;
using PuzzleBattle.Protocol.Crypto;
using PuzzleBattle.Protocol.Records;
using PuzzleBattle.Server;

namespace PuzzleBattle.App;

/// <summary>
/// The runnable client: boots into "Boot", which fades to "Title", and plays the start road against the local
/// game server (started in-process on a free loopback port) or the one named by <c>--server</c>.
/// </summary>
public static class Program
{
    internal const int ExitOk = 0;
    internal const int ExitNotShown = 1;
    internal const int ExitUsage = 2;
    public const int ExitServer = 3;

    /// <summary>The output (standard output) could not be written: a full device, a closed descriptor (the I/O error of sysexits.h).</summary>
    internal const int ExitOutputUnwritable = 74;

    /// <summary>A run with <c>--until</c> stopped by Ctrl-C (128 + SIGINT); <see cref="Run"/> answers it for any stop.</summary>
    internal const int ExitInterrupted = 130;

    /// <summary>A run with <c>--until</c> stopped by SIGTERM (128 + SIGTERM).</summary>
    internal const int ExitTerminated = 143;

    /// <summary>The folder under the data folder where the in-process server keeps its players.</summary>
    public const string LocalServerFolder = "LocalServer";

    /// <summary>The in-process server's player store under <see cref="LocalServerFolder"/>.</summary>
    internal const string PlayerStoreFile = "players.db";

    /// <summary>The JSON state file earlier versions kept there, read into the store once.</summary>
    public const string LegacyStateFile = "state.json";

    /// <summary>The folder under <see cref="LocalServerFolder"/> where the in-process server keeps what it built from the content.</summary>
    public const string BuildCacheFolder = "built";

    /// <summary>What a test does to the in-process server once its store is open, before it listens (fills its disk, say).</summary>
    internal static readonly HostLocal<Action<LocalGameServer>?> LocalServerOpened = new("Program.LocalServerOpened", (Action<LocalGameServer>?)null, HostSlotLife.Kept);

    public static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        var stopStatus = ExitInterrupted;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        // SIGTERM ends the run as Ctrl-C does: the frame loop stops and the in-process server is stopped.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            if (!stop.IsCancellationRequested)
            {
                stopStatus = ExitTerminated;
            }

            stop.Cancel();
        });

        // The run's settings (its data folder, its preferences) are given before its host exists: the flow holds them.
        Host.StartAfresh();
        var code = Run(args, Console.Out, Console.Error, cancellation: stop.Token);
        return code == ExitInterrupted ? stopStatus : code;
    }

    /// <summary>Runs the client with the given flags, writing trace lines to <paramref name="output"/>; environment
    /// variables are read through <paramref name="environment"/> (the process's own when omitted).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, string?>? environment = null, CancellationToken cancellation = default)
    {
        // A trace nobody can read ends the run at the write that failed, said once here. Standard error that cannot be
        // written loses what is said there, and nothing else: the run ends as it would have.
        using var guarded = new GuardedOutput(output);
        using var guardedError = new GuardedOutput(error);
        var code = Run(args, guarded, guardedError, environment, cancellation);
        guarded.Flush();
        if (guarded.Failure is { } failure)
        {
            guardedError.WriteLine($"PuzzleBattle: standard output cannot be written ({failure}); the run ended there.");
            return ExitOutputUnwritable;
        }

        return code;
    }

    private static int Run(IReadOnlyList<string> args, GuardedOutput output, TextWriter error, Func<string, string?>? environment, CancellationToken cancellation)
    {
        // The engine log's lines are the run's standard error too, in one stream with the App's own, until the boot
        // turns them off (as an earlier run in this flow did).
        EngineLog.Output = error;
        EngineLog.OutputEnabled = true;
        if (!TryParse(args, output, error, environment, out var options, out var ciphers, out var exit))
        {
            return exit;
        }

        if (!TryPrepareDataFolder(options, error, out var dataFolder, out var folderLock, out var preferences))
        {
            return ExitUsage;
        }

        using (folderLock)
        {
            var serverLog = new EngineLogLogger(error);
            var served = TryServe(options, dataFolder, ciphers, serverLog, error, out var localServer, out var serverAddress);

            // Judged once the local server has opened its store or refused it: a refused file is no trace of use.
            if (preferences is not null)
            {
                LocalAccount.SayIfThePreferencesLostIt(preferences, LocalAccount.FolderUsedBefore(dataFolder, localServer), localServer, dataFolder, error);
            }

            if (!served)
            {
                return ExitServer;
            }

            using (localServer)
            {
                return Play(options, new GameOptions { DataFolder = dataFolder, Ciphers = ciphers, LookupHostUrl = serverAddress }, localServer, serverLog, output, error, cancellation);
            }
        }
    }

    /// <summary>Reads the flags and the cipher texts; false with the exit code when the run ends here (bad flags, or <c>--help</c>).</summary>
    private static bool TryParse(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, string?>? environment, [NotNullWhen(true)] out AppOptions? options, out CipherSettings? ciphers, out int exit)
    {
        ciphers = null;
        try
        {
            options = AppOptions.Parse(args);
            if (options.Until is { } until && Array.IndexOf(SceneName.names, until) < 0)
            {
                throw new AppOptionsException($"'--until {until}' names no scene of the app");
            }
        }
        catch (AppOptionsException ex)
        {
            error.WriteLine($"PuzzleBattle: {ex.Message}");
            error.WriteLine(AppOptions.Usage);
            options = null;
            exit = ExitUsage;
            return false;
        }

        if (options.Help)
        {
            output.WriteLine(AppOptions.Usage);
            exit = ExitOk;
            return false;
        }

        // The cipher texts must equal the server's; the environment can give the ones of another server.
        try
        {
            ciphers = CipherSettings.FromEnvironment(environment ?? Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"PuzzleBattle: {ex.Message}");
            exit = ExitUsage;
            return false;
        }

        exit = ExitOk;
        return true;
    }

    /// <summary>
    /// Makes the data folder ready and takes it for this run: written to, the owner's only, its preferences file
    /// writable. It is checked before the server registers anyone in it, and the game's preferences follow it; false
    /// when it cannot be used (said). <paramref name="preferences"/> is the folder's preferences as opened here (none
    /// when the run's store is another), to say what was found in them.
    /// </summary>
    private static bool TryPrepareDataFolder(AppOptions options, TextWriter error, out string dataFolder, [NotNullWhen(true)] out DataFolderLock? folderLock, out FilePreferencesStore? preferences)
    {
        folderLock = null;
        preferences = null;
        dataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.DataFolder ?? PersistentData.FolderPath));
        if (!PersistentData.TryPrepare(dataFolder, out var unusable))
        {
            error.WriteLine($"PuzzleBattle: --data: {unusable}");
            return false;
        }

        // It holds the login credential and the store receipts: the owner's only, also when an earlier run left it open.
        DataFolderEntries.Narrow(dataFolder, error);

        folderLock = DataFolderLock.TryTake(dataFolder, out var inUse);
        if (folderLock is null)
        {
            error.WriteLine($"PuzzleBattle: --data: {inUse}");
            return false;
        }

        // A preferences file that cannot be written would lose the account at every run: said now, not later.
        if (!Preferences.IsReplaced)
        {
            preferences = new FilePreferencesStore(Path.Combine(dataFolder, FilePreferencesStore.DefaultFileName));
            try
            {
                preferences.CheckWritable();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"PuzzleBattle: --data: the preferences file {preferences.FilePath} cannot be written: {ex.Message}");
                folderLock.Dispose();
                folderLock = null;
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Gives the game server's address: the one of <c>--server</c>, or that of the local server started here on the
    /// data folder (<paramref name="localServer"/>, the caller's to stop, reporting to <paramref name="serverLog"/>);
    /// false when it could not start (said).
    /// </summary>
    private static bool TryServe(AppOptions options, string dataFolder, CipherSettings? ciphers, EngineLogLogger serverLog, TextWriter error, out LocalGameServer? localServer, out string serverAddress)
    {
        localServer = null;
        if (options.Server is { } remote)
        {
            serverAddress = remote;
            return true;
        }

        try
        {
            var serverFolder = Path.Combine(dataFolder, LocalServerFolder);

            // The in-process server builds its content and answers with the run's ciphers, as the client reads them.
            localServer = new LocalGameServer(0, Path.Combine(serverFolder, PlayerStoreFile), new BuildCache(Path.Combine(serverFolder, BuildCacheFolder)), Path.Combine(serverFolder, LegacyStateFile), serverLog, ciphers);
            LocalServerOpened.Value?.Invoke(localServer);
            localServer.Start();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error.WriteLine($"PuzzleBattle: the local game server could not start: {ex.Message}");
            localServer?.Dispose();
            localServer = null;
            serverAddress = "";
            return false;
        }

        serverAddress = localServer.BaseAddress;

        // While the title shows, the client's connection to the in-process server is opened and both sides'
        // transfer code runs once, so the title tap's first exchange does not pay for it. The server answers
        // the OPTIONS request before the game protocol sees it: it is not in the server's request log.
        _ = HttpExchange.PreconnectAsync(serverAddress);
        return true;
    }

    /// <summary>Boots the game on a new host and steps its frames until the run ends; gives the run's exit code.</summary>
    private static int Play(AppOptions options, GameOptions game, LocalGameServer? localServer, EngineLogLogger serverLog, GuardedOutput output, TextWriter error, CancellationToken cancellation)
    {
        using var host = new Host();
        serverLog.Host = host;

        // The in-process server checks receipts with the public half of the key this device's store signs with.
        localServer?.ReceiptKey = PuzzleBattle.Engine.Store.StoreReceiptSigner.PublicKeyOf(host.Store.SigningKey);
        GameCatalogue.Register(host, game);
        var storeLacksAccount = localServer is not null && LocalAccount.SayIfTheStoreLacksIt(localServer, game.DataFolder!, error);

        // No page is drawn here: the in-app web view says what it would show.
        host.WebViews.Showing += page => error.WriteLine($"PuzzleBattle: web view: {page.Url} ({page.X}, {page.Y}, {page.Width} × {page.Height} px)");
        var auto = options.Auto ? AutoHand(host, options.Trace, output, error) : null;
        using var autoStep = auto is null ? null : auto.Attach();

        var store = new LocalStoreWatch(localServer, error);
        serverLog.StoreFailureSaid = () => store.Failure is not null;
        var watch = new ShownWatch(options, auto is not null, new ScreenReport(host, localServer), output);
        TransitionManager.Changed += watch.Shown;
        try
        {
            host.Scenes.Load(SceneName.Boot);
            watch.Shown(new TransitionChange(TransitionChangeKind.Scene, SceneName.Boot));

            var budget = new FrameBudget(host, options.FrameCap ?? (options.Until is null ? int.MaxValue : AppOptions.DefaultFrameCap));

            // What says the run cannot succeed ends it before the next frame, with its exit code and its words: a trace
            // nobody can read, a store the local server cannot write (which the hand would retry), a refusal the hand gave up on,
            // a file of the data folder that no retry can write (a full disk, an entry in the way).
            var cannotSucceed = new List<Func<RunEnd?>> { () => output.Failure is not null ? new RunEnd(ExitOutputUnwritable) : null };
            if (auto is not null)
            {
                cannotSucceed.Add(() => store.RunEnds ? new RunEnd(ExitServer, LocalStoreWatch.EndLine(watch.Screen)) : null);
                cannotSucceed.Add(() => auto.GaveUpOn is { } refusal ? GaveUp(refusal, auto.GaveUpAfter, storeLacksAccount, watch) : null);
                cannotSucceed.Add(() => FailedWrites.Lasting is { } write ? new RunEnd(ExitUsage, Unwritable(write)) : null);
            }

            RunEnd? ended = null;
            bool CannotSucceed()
            {
                foreach (var check in cannotSucceed)
                {
                    ended ??= check();
                }

                return ended is not null;
            }

            // The back key's quit box asks the device to quit; the run ends before the next frame.
            bool StopBeforeFrame()
            {
                // The store the local server cannot write is said whatever the run's flags.
                store.Failed();
                return watch.Reached || host.Device.QuitRequested || cancellation.IsCancellationRequested || CannotSucceed() || !budget.TakeFrame();
            }

            RunFrames(host, options, game.LookupHostUrl, error, StopBeforeFrame, budget, auto, cancellation);
            output.Flush();
            if (ended is not null)
            {
                foreach (var line in ended.Lines)
                {
                    error.WriteLine(line);
                }

                return ended.Code;
            }

            return Verdict(options, watch, host.Device.QuitRequested, cancellation.IsCancellationRequested, budget, error);
        }
        finally
        {
            TransitionManager.Changed -= watch.Shown;
        }
    }

    /// <summary>The hand of <c>--auto</c>, saying on standard error what it missed or warns of, and with <c>--trace</c> all it does on the output.</summary>
    private static AutoPlayer AutoHand(Host host, bool trace, TextWriter output, TextWriter error)
    {
        var auto = new AutoPlayer(host);
        auto.Missed += what => error.WriteLine("PuzzleBattle: auto: " + what);
        auto.Warned += what => error.WriteLine("PuzzleBattle: auto: " + what);
        if (trace)
        {
            auto.Acted += what => output.WriteLine("auto " + what);
            auto.Missed += what => output.WriteLine("auto " + what);
            auto.Warned += what => output.WriteLine("auto " + what);
        }

        return auto;
    }

    private static void RunFrames(Host host, AppOptions options, string? serverAddress, TextWriter error, Func<bool> stopBeforeFrame, FrameBudget budget, AutoPlayer? auto, CancellationToken cancellation)
    {
        if (options.Headless && options.Idle)
        {
            // Nothing can act on a screen no window shows: flat-out frames would only burn a core.
            error.WriteLine("PuzzleBattle: " + AppOptions.IdleHeadlessNote);
            RealTimeRunner.Run(host, stopBeforeFrame, cancellation: cancellation);
        }
        else if (options.Headless)
        {
            HeadlessRun(host, stopBeforeFrame, budget.Waited, auto);
        }
        else
        {
            // No window draws the screens here, so say what is running and how to follow it.
            error.WriteLine($"PuzzleBattle: running against the game server at {serverAddress} in real time; nothing is drawn here. " +
                $"Add {AppOptions.WatchFlags} to watch a new player's road to a battle's Result and exit; {HowItEnds(options, budget)}.");
            RealTimeRunner.Run(host, stopBeforeFrame, cancellation: cancellation);
        }
    }

    // What ends a real-time run, for its banner.
    private static string HowItEnds(AppOptions options, FrameBudget budget) =>
        options.Until is { } until ? $"the run ends once '{until}' is shown or after {Frames(budget.Cap)}"
        : options.FrameCap is { } cap ? $"the run ends after {Frames(cap)}"
        : "Ctrl-C ends the run";

    private static string Frames(long count) => count == 1 ? "1 frame" : count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames";

    /// <summary>A run that cannot succeed: its exit code and the lines it says on standard error.</summary>
    private sealed record RunEnd(int Code, params string[] Lines);

    /// <summary>The end of a run whose auto hand met the same refusal for longer than its patience: says what was seen, and what mends it when that is known.</summary>
    private static RunEnd GaveUp(Refusal refusal, TimeSpan over, bool storeLacksAccount, ShownWatch watch)
    {
        var said = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"PuzzleBattle: auto: {refusal.Path} was refused with code {refusal.Code} ({refusal.Message}) {refusal.Times} times in a row over {AutoPlayer.Span(over)}, retried after growing waits; the hand gives up; {watch.Screen.Describe()}.");
        return storeLacksAccount && refusal is { Path: APILoginData.url, Code: ServerErrors.AuthFailed }
            ? new RunEnd(ExitNotShown, said, "PuzzleBattle: auto: that login is refused because the local game server's store lacks the preferences' account, as said at start. " + LocalAccount.StoreLacksItAdvice)
            : new RunEnd(ExitNotShown, said);
    }

    /// <summary>The end of the auto hand's run at a write of the data folder that no retry gets past: which file, why, and what mends it.</summary>
    private static string Unwritable(WriteFailure write) =>
        $"PuzzleBattle: --data: {write.Path} cannot be written: {write.Why}; no retry can write it, so the auto hand's run ends here: {write.Mend}, then run again to play on.";

    /// <summary>
    /// The exit code of a run whose frames ended. A run that did not show what <c>--until</c> asked for says why it ended
    /// and what was on the screen; so does one that ended at its <c>--frames</c> cap, which fails when its auto hand
    /// never reached "Home" past the tutorial.
    /// </summary>
    private static int Verdict(AppOptions options, ShownWatch watch, bool quit, bool stopped, FrameBudget budget, TextWriter error)
    {
        if (watch.Reached)
        {
            return ExitOk;
        }

        if (options.Until is null)
        {
            if (quit || (!stopped && !budget.Spent))
            {
                return ExitOk;
            }

            // A stop says where the run stood as the cap does, and ends well whatever it reached.
            var home = !options.Auto ? "" : watch.ReachedHome ? "; the auto hand was home" : "; the auto hand never reached 'Home'";
            var how = stopped ? $"was stopped after {Frames(budget.Frames)}" : $"ended at its cap of {Frames(budget.Cap)}";
            error.WriteLine($"PuzzleBattle: the run {how} ({budget.Spending}){home}; {watch.Screen.Describe()}.");
            return options.Auto && !watch.ReachedHome && !stopped ? ExitNotShown : ExitOk;
        }

        if (quit)
        {
            error.WriteLine($"PuzzleBattle: the app quit before '{options.Until}' was shown; {watch.Screen.Describe()}.");
            return ExitNotShown;
        }

        if (stopped)
        {
            error.WriteLine($"PuzzleBattle: the run was stopped before '{options.Until}' was shown; {watch.Screen.Describe()}.");
            return ExitInterrupted;
        }

        error.WriteLine($"PuzzleBattle: '{options.Until}' was not shown within {Frames(budget.Cap)} ({budget.Spending}); {watch.Screen.Describe()}.");
        return ExitNotShown;
    }

    /// <summary>Follows what is shown: prints it with <c>--trace</c>, keeps the screen report, and sees the scene <c>--until</c> waits for.</summary>
    private sealed class ShownWatch(AppOptions options, bool auto, ScreenReport screen, TextWriter output)
    {
        public bool Reached { get; private set; }

        /// <summary>"Home" was shown, past the tutorial when the auto hand plays it.</summary>
        public bool ReachedHome { get; private set; }

        public ScreenReport Screen => screen;

        public void Shown(TransitionChange change)
        {
            if (options.Trace)
            {
                output.WriteLine(TraceLine(change));
            }

            screen.Shown(change);

            // The auto hand plays the tutorial through: its scenes do not end the run.
            var past = !(auto && AutoPlayer.InTutorial);
            Reached |= change.Kind != TransitionChangeKind.PopupClosed && change.SceneName == options.Until && past;
            ReachedHome |= change.Kind == TransitionChangeKind.Scene && change.SceneName == SceneName.Home && past;
        }
    }

    /// <summary>
    /// The frame cap, in game time: a frame run flat out counts one, a frame that waited on the network or on work off
    /// the main thread counts the game time it stepped (the wall time it waited, at most a quarter of a second), so a server that never answers cannot hold a run for ever.
    /// </summary>
    private sealed class FrameBudget(Host host, int cap)
    {
        private int _frames;

        public int Cap => cap;

        /// <summary>The cap is spent: the run ended there.</summary>
        public bool Spent => Used >= cap;

        public double WaitedSeconds { get; private set; }

        public double GameSeconds => Used * host.Clock.TargetFrameTime;

        /// <summary>The frames counted so far, a waiting frame by the game time it stepped.</summary>
        public long Frames => (long)Used;

        /// <summary>"12.0 s of game time, 3.5 s of it waiting on the network or other work".</summary>
        public string Spending => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{GameSeconds:0.0} s of game time, {WaitedSeconds:0.0} s of it waiting on the network or other work");

        private double Used => _frames + (WaitedSeconds / host.Clock.TargetFrameTime);

        /// <summary>Counts the next frame, or false when the cap is spent.</summary>
        public bool TakeFrame()
        {
            if (Spent)
            {
                return false;
            }

            _frames++;
            return true;
        }

        /// <summary>A frame that waited: it counts the game time it stepped (the wall time it waited) instead of one.</summary>
        public void Waited(double seconds)
        {
            _frames--;
            WaitedSeconds += seconds;
        }
    }

    /// <summary>
    /// Runs frames flat out, except while the network, the asset check or other work off the main thread runs: those frames follow the wall
    /// clock, so a request's time-out measures real seconds as it does in a real-time run, and a stalled request
    /// is resent and reaches the server. Such a waiting frame comes when a piece of that work ends, or after one
    /// frame time as in a real-time run, not sooner; <paramref name="waited"/> gets the wall time each one waited, up to
    /// the quarter second a frame steps at most.
    /// While the auto hand waits out a failure, frames follow its clock, one frame time apart, and count that time too.
    /// </summary>
    private static void HeadlessRun(Host host, Func<bool> stopBeforeFrame, Action<double> waited, AutoPlayer? auto)
    {
        // A longer wait (a starved process's) moves the game this far and is counted so, so that the cap stays game
        // time: counted whole, it would end the run before the time-outs and retries it was set to leave room for.
        const double LongestWaitingStep = 0.25;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!stopBeforeFrame())
        {
            var ends = BackgroundWork.Ends;
            if (HttpExchange.InFlight > 0 || AssetCheck.Running > 0 || BackgroundWork.Running > 0)
            {
                BackgroundWork.WaitForEnd(ends, TimeSpan.FromSeconds(host.Clock.TargetFrameTime));
                var now = watch.Elapsed;
                var step = Math.Min((now - last).TotalSeconds, LongestWaitingStep);
                waited(step);
                host.Step((float)step);
                last = now;
                continue;
            }

            if (auto is { Holding: true })
            {
                var from = auto.Clock.Now;
                auto.Clock.Sleep(TimeSpan.FromSeconds(host.Clock.TargetFrameTime));
                var slept = Math.Min((auto.Clock.Now - from).TotalSeconds, LongestWaitingStep);
                waited(slept);
                host.Step((float)slept);
                last = watch.Elapsed;
                continue;
            }

            host.Step(host.Clock.TargetFrameTime);
            last = watch.Elapsed;
        }
    }

    internal static string TraceLine(TransitionChange change) => change.Kind switch
    {
        TransitionChangeKind.PopupOpened => $"popup+ {change.SceneName}",
        TransitionChangeKind.PopupClosed => $"popup- {change.SceneName}",
        _ => $"scene {change.SceneName}",
    };
}
