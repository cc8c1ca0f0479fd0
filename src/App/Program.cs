using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Net;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Framework;
using PuzzleBattle.Game;
using PuzzleBattle.Game.startup;
using PuzzleBattle.Protocol.Crypto;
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
        AppOptions options;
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
            return ExitUsage;
        }

        if (options.Help)
        {
            output.WriteLine(AppOptions.Usage);
            return ExitOk;
        }

        // The cipher texts must equal the server's; the environment can give the ones of another server.
        CipherSettings? ciphers;
        try
        {
            ciphers = CipherSettings.FromEnvironment(environment ?? Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"PuzzleBattle: {ex.Message}");
            return ExitUsage;
        }

        // The data folder is checked before the server registers anyone in it; the game's preferences follow it.
        var dataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.DataFolder ?? PersistentData.FolderPath));
        if (!PersistentData.TryPrepare(dataFolder, out var unusable))
        {
            error.WriteLine($"PuzzleBattle: --data: {unusable}");
            return ExitUsage;
        }

        // It holds the login credential and the store receipts: the owner's only, also when an earlier run left it open.
        try
        {
            if (PrivateStorage.Narrow(dataFolder) is { } wider)
            {
                error.WriteLine($"PuzzleBattle: warning: the data folder {dataFolder} could be read by other users (mode {ModeText(wider)}); it and its files are now the owner's only ({ModeText(PrivateStorage.FolderMode)}).");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"PuzzleBattle: warning: the data folder {dataFolder} could be read by other users and cannot be narrowed: {ex.Message}");
        }

        using var folderLock = DataFolderLock.TryTake(dataFolder, out var inUse);
        if (folderLock is null)
        {
            error.WriteLine($"PuzzleBattle: --data: {inUse}");
            return ExitUsage;
        }

        // A preferences file that cannot be written would lose the account at every run: said now, not later.
        if (!Preferences.IsReplaced)
        {
            var preferences = new FilePreferencesStore(Path.Combine(dataFolder, FilePreferencesStore.DefaultFileName));
            try
            {
                preferences.CheckWritable();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"PuzzleBattle: --data: the preferences file {preferences.FilePath} cannot be written: {ex.Message}");
                return ExitUsage;
            }
        }

        LocalGameServer? localServer = null;
        var serverLog = new EngineLogLogger(error);
        string serverAddress;
        if (options.Server is { } remote)
        {
            serverAddress = remote;
        }
        else
        {
            try
            {
                var serverFolder = Path.Combine(dataFolder, LocalServerFolder);

                // The in-process server builds its content and answers with the run's ciphers, as the client reads them.
                localServer = new LocalGameServer(0, Path.Combine(serverFolder, PlayerStoreFile), new BuildCache(Path.Combine(serverFolder, BuildCacheFolder)), Path.Combine(serverFolder, LegacyStateFile), serverLog, ciphers);
                localServer.Start();
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                error.WriteLine($"PuzzleBattle: the local game server could not start: {ex.Message}");
                localServer?.Dispose();
                return ExitServer;
            }

            serverAddress = localServer.BaseAddress;

            // While the title shows, the client's connection to the in-process server is opened and both sides'
            // transfer code runs once, so the title tap's first exchange does not pay for it. The server answers
            // the OPTIONS request before the game protocol sees it: it is not in the server's request log.
            _ = HttpExchange.PreconnectAsync(serverAddress);
        }

        using var serverScope = localServer;
        using var host = new Host();
        serverLog.Host = host;

        // The in-process server checks receipts with the public half of the key this device's store signs with.
        localServer?.ReceiptKey = PuzzleBattle.Engine.Store.StoreReceiptSigner.PublicKeyOf(host.Store.SigningKey);
        GameCatalogue.Register(host, new GameOptions { DataFolder = dataFolder, Ciphers = ciphers, LookupHostUrl = serverAddress });

        // No page is drawn here: the in-app web view says what it would show.
        host.WebViews.Showing += page => error.WriteLine($"PuzzleBattle: web view: {page.Url} ({page.X}, {page.Y}, {page.Width} × {page.Height} px)");
        var auto = options.Auto ? new AutoPlayer(host) : null;
        if (auto is not null)
        {
            auto.Missed += what => error.WriteLine("PuzzleBattle: auto: " + what);
            auto.Warned += what => error.WriteLine("PuzzleBattle: auto: " + what);
            if (options.Trace)
            {
                auto.Acted += what => output.WriteLine("auto " + what);
                auto.Missed += what => output.WriteLine("auto " + what);
                auto.Warned += what => output.WriteLine("auto " + what);
            }
        }

        using var autoStep = auto is null ? null : host.AddFrameStep(FrameHook.Input, auto.Step);

        var reached = false;
        var screen = new ScreenReport(host);
        void OnShown(TransitionChange change)
        {
            if (options.Trace)
            {
                output.WriteLine(TraceLine(change));
            }

            screen.Shown(change);

            // The auto hand plays the tutorial through: its scenes do not end the run.
            reached |= change.Kind != TransitionChangeKind.PopupClosed && change.SceneName == options.Until && !(auto is not null && AutoPlayer.InTutorial);
        }

        TransitionManager.Changed += OnShown;
        try
        {
            host.Scenes.Load(SceneName.Boot);
            OnShown(new TransitionChange(TransitionChangeKind.Scene, SceneName.Boot));

            // The cap is game time: a frame run flat out counts one, a frame that waited on the network or on work off
            // the main thread counts the wall time it waited, so a server that never answers cannot hold a run for ever.
            var cap = options.FrameCap ?? (options.Until is null ? int.MaxValue : AppOptions.DefaultFrameCap);
            var frames = 0;
            var waitedSeconds = 0.0;
            double Spent() => frames + (waitedSeconds / host.Clock.TargetFrameTime);

            // The back key's quit box asks the device to quit; the run ends before the next frame.
            var device = host.Device;
            bool StopBeforeFrame()
            {
                if (reached || device.QuitRequested || Spent() >= cap || cancellation.IsCancellationRequested)
                {
                    return true;
                }

                frames++;
                return false;
            }

            if (options.Headless && options.Idle)
            {
                // Nothing can act on a screen no window shows: flat-out frames would only burn a core.
                error.WriteLine("PuzzleBattle: " + AppOptions.IdleHeadlessNote);
                RealTimeRunner.Run(host, StopBeforeFrame, cancellation: cancellation);
            }
            else if (options.Headless)
            {
                HeadlessRun(host, StopBeforeFrame, waited =>
                {
                    frames--;
                    waitedSeconds += waited;
                });
            }
            else
            {
                // No window draws the screens here, so say what is running and how to follow it.
                error.WriteLine($"PuzzleBattle: running against the game server at {serverAddress}; nothing is drawn here. " +
                    "--trace prints each screen and popup as it is shown, --auto plays the start road; Ctrl-C ends the run.");
                RealTimeRunner.Run(host, StopBeforeFrame, cancellation: cancellation);
            }

            output.Flush();
            if (options.Until is not null && !reached && device.QuitRequested)
            {
                error.WriteLine($"PuzzleBattle: the app quit before '{options.Until}' was shown; {screen.Describe()}.");
                return ExitNotShown;
            }

            if (options.Until is not null && !reached && cancellation.IsCancellationRequested)
            {
                error.WriteLine($"PuzzleBattle: the run was stopped before '{options.Until}' was shown; {screen.Describe()}.");
                return ExitInterrupted;
            }

            if (options.Until is not null && !reached)
            {
                var gameSeconds = Spent() * host.Clock.TargetFrameTime;
                error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"PuzzleBattle: '{options.Until}' was not shown within {cap} frames ({gameSeconds:0.0} s of game time, {waitedSeconds:0.0} s of it waiting on the network or other work); {screen.Describe()}."));
                return ExitNotShown;
            }

            return ExitOk;
        }
        finally
        {
            TransitionManager.Changed -= OnShown;
        }
    }

    /// <summary>
    /// Runs frames flat out, except while the network, the asset check or other work off the main thread runs: those frames follow the wall
    /// clock, so a request's time-out measures real seconds as it does in a real-time run, and a stalled request
    /// is resent and reaches the server. Such a waiting frame comes when a piece of that work ends, or after one
    /// frame time as in a real-time run, not sooner; <paramref name="waited"/> gets the wall time each one waited.
    /// </summary>
    private static void HeadlessRun(Host host, Func<bool> stopBeforeFrame, Action<double> waited)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!stopBeforeFrame())
        {
            var ends = BackgroundWork.Ends;
            if (HttpExchange.InFlight > 0 || AssetCheck.Running > 0 || BackgroundWork.Running > 0)
            {
                BackgroundWork.WaitForEnd(ends, TimeSpan.FromSeconds(host.Clock.TargetFrameTime));
                var now = watch.Elapsed;
                waited((now - last).TotalSeconds);
                host.Step((float)Math.Min((now - last).TotalSeconds, 0.25));
                last = now;
                continue;
            }

            host.Step(host.Clock.TargetFrameTime);
            last = watch.Elapsed;
        }
    }

    private static string ModeText(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');

    internal static string TraceLine(TransitionChange change) => change.Kind switch
    {
        TransitionChangeKind.PopupOpened => $"popup+ {change.SceneName}",
        TransitionChangeKind.PopupClosed => $"popup- {change.SceneName}",
        _ => $"scene {change.SceneName}",
    };
}
