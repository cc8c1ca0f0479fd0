using System.Diagnostics;

namespace PuzzleBattle.Engine.Logging;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One logged message as the message event reports it.</summary>
public readonly record struct LogEntry(string Text, string StackTrace, LogType Type);

/// <summary>
/// The engine log. Output can be switched off; the message event still fires,
/// because the exception catcher listens to it even when nothing is printed.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly List<List<LogEntry>> Captures = new();

    /// <summary>When false nothing is written to the output, but <see cref="MessageReceived"/> still fires.</summary>
    public static bool OutputEnabled { get; set; } = true;

    /// <summary>Where enabled output goes; standard error by default.</summary>
    internal static TextWriter Output { get; set; } = Console.Error;

    public static event Action<LogEntry>? MessageReceived;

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
        lock (Gate)
        {
            foreach (var capture in Captures)
            {
                lock (capture)
                {
                    capture.Add(entry);
                }
            }

            if (OutputEnabled)
            {
                Output.WriteLine($"[{type}] {entry.Text}");
            }
        }

        var handlers = MessageReceived;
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
                    if (OutputEnabled)
                    {
                        Output.WriteLine($"[{LogType.Exception}] log listener failed: {ex.GetType().Name}: {ex.Message}");
                    }
                }
            }
        }
    }

    /// <summary>Collects every message until disposed; for tests.</summary>
    public static LogCapture Capture()
    {
        var list = new List<LogEntry>();
        lock (Gate)
        {
            Captures.Add(list);
        }

        return new LogCapture(list, () =>
        {
            lock (Gate)
            {
                Captures.Remove(list);
            }
        });
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries;
    private readonly Action _release;

    internal LogCapture(List<LogEntry> entries, Action release)
    {
        _entries = entries;
        _release = release;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    public bool Contains(string fragment, LogType? type = null) =>
        Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal) && (type is null || e.Type == type));

    public void Dispose() => _release();
}
