using PuzzleBattle.Engine;
using PuzzleBattle.Game;

namespace PuzzleBattle.App;

/// <summary>The runnable client: boots into "Boot", which fades to "Title".</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitNotShown = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        return Run(args, Console.Out, Console.Error, stop.Token);
    }

    /// <summary>Runs the client with the given flags, writing trace lines to <paramref name="output"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellation = default)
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

        using var host = new Host();
        GameCatalogue.Register(host);

        var reached = false;
        var lastShown = SceneName.Boot;
        void OnShown(TransitionChange change)
        {
            if (options.Trace)
            {
                output.WriteLine(TraceLine(change));
            }

            if (change.Kind != TransitionChangeKind.PopupClosed)
            {
                lastShown = change.SceneName;
                reached |= change.SceneName == options.Until;
            }
        }

        TransitionManager.Changed += OnShown;
        try
        {
            host.Scenes.Load(SceneName.Boot);
            OnShown(new TransitionChange(TransitionChangeKind.Scene, SceneName.Boot));

            var cap = options.FrameCap ?? (options.Until is null ? int.MaxValue : AppOptions.DefaultFrameCap);
            var frames = 0;
            bool StopBeforeFrame()
            {
                if (reached || frames >= cap || cancellation.IsCancellationRequested)
                {
                    return true;
                }

                frames++;
                return false;
            }

            if (options.Headless)
            {
                while (!StopBeforeFrame())
                {
                    host.Step(host.Clock.TargetFrameTime);
                }
            }
            else
            {
                RealTimeRunner.Run(host, StopBeforeFrame, cancellation);
            }

            output.Flush();
            if (options.Until is not null && !reached)
            {
                error.WriteLine($"PuzzleBattle: '{options.Until}' was not shown within {cap} frames; the last scene shown was '{lastShown}'.");
                return ExitNotShown;
            }

            return ExitOk;
        }
        finally
        {
            TransitionManager.Changed -= OnShown;
        }
    }

    public static string TraceLine(TransitionChange change) => change.Kind switch
    {
        TransitionChangeKind.PopupOpened => $"popup+ {change.SceneName}",
        TransitionChangeKind.PopupClosed => $"popup- {change.SceneName}",
        _ => $"scene {change.SceneName}",
    };
}
