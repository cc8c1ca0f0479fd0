using System.Diagnostics;

namespace PuzzleBattle.Engine.Logging;

/// <summary>
/// The engine log. Output can be switched off; the message event still fires,
/// because the exception catcher listens to it even when nothing is printed.
/// Each host has its own log: its settings and listeners are host slots, and a capture sees only what its own flow
/// of work (and the work that flow started) writes.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<CaptureLink?> Captures = new();
    private static readonly HostLocal<OutputSettings> Settings = new("EngineLog", static () => new OutputSettings(), HostSlotLife.Kept);
    private static readonly HostLocal<Action<LogEntry>?> Listeners = new("EngineLog.Listeners", (Action<LogEntry>?)null);

    /// <summary>When false nothing is written to the output, but <see cref="MessageReceived"/> still fires.</summary>
    public static bool OutputEnabled
    {
        get => Settings.Value.Enabled;
        set => Settings.Value.Enabled = value;
    }

    /// <summary>Where enabled output goes; standard error by default.</summary>
    public static TextWriter Output
    {
        get => Settings.Value.Writer ?? Console.Error;
        set => Settings.Value.Writer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static event Action<LogEntry>? MessageReceived
    {
        add
        {
            lock (Gate)
            {
                Listeners.Value += value;
            }
        }

        remove
        {
            lock (Gate)
            {
                Listeners.Value -= value;
            }
        }
    }

    public static void Info(string text) => Write(text, LogType.Info);

    public static void Warning(string text) => Write(text, LogType.Warning);

    public static void Error(string text) => Write(text, LogType.Error);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().Name}: {exception.Message}", LogType.Exception, exception.StackTrace ?? string.Empty);
    }

    public static void Write(string text, LogType type, string? stackTrace = null)
    {
        var entry = new LogEntry(text ?? string.Empty, stackTrace ?? (type >= LogType.Error ? new StackTrace(2, false).ToString() : string.Empty), type);
        for (var link = Captures.Value; link is not null; link = link.Outer)
        {
            lock (link.Entries)
            {
                if (!link.Released)
                {
                    link.Entries.Add(entry);
                }
            }
        }

        var output = OutputEnabled ? Output : null;
        Action<LogEntry>? handlers;
        lock (Gate)
        {
            output?.WriteLine($"[{type}] {entry.Text}");
            handlers = Listeners.Value;
        }

        if (handlers is null)
        {
            return;
        }

        // Each listener on its own: one that fails neither stops the others nor reaches the caller, and its
        // failure is only printed, never logged again (that could loop through the same listener).
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)handler)(entry);
            }
            catch (Exception ex)
            {
                lock (Gate)
                {
                    output?.WriteLine($"[{LogType.Exception}] log listener failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }

    /// <summary>Collects every message the caller's flow (and the work it starts from now on) writes, until
    /// disposed; for tests.</summary>
    public static LogCapture Capture()
    {
        var link = new CaptureLink(Captures.Value);
        Captures.Value = link;
        return new LogCapture(link.Entries, () =>
        {
            lock (link.Entries)
            {
                link.Released = true;
            }

            if (ReferenceEquals(Captures.Value, link))
            {
                Captures.Value = link.Outer;
            }
        });
    }

    /// <summary>A flow started afresh hears none of the captures of the flow it came from.</summary>
    internal static void StartAfresh() => Captures.Value = null;

    // The captures of a flow, innermost first; a released one stays in the chain of flows that copied it, unfilled.
    private sealed class CaptureLink(CaptureLink? outer)
    {
        public CaptureLink? Outer { get; } = outer;

        public List<LogEntry> Entries { get; } = [];

        public bool Released { get; set; }
    }

    private sealed class OutputSettings
    {
        public volatile bool Enabled = true;
        public volatile TextWriter? Writer;

        public override string ToString() => $"output {(Enabled ? "on" : "off")}{(Writer is null ? "" : ", to a writer of its own")}";
    }
}
