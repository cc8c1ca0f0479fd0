using Microsoft.Extensions.Logging;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.App;

/// <summary>
/// The in-process server's reports in the engine log of the App's host, beside the client's own, in the order they
/// happen. The server answers on threads of its own, outside any host: each report is written as the host.
/// </summary>
internal sealed class EngineLogLogger(TextWriter beforeTheHost) : ILogger
{
    // The server's own reports begin so; others (the web host's) are given it.
    private const string ServerTag = "server: ";

    /// <summary>The host whose log hears the reports; until it is there (and once it is gone) they go to the error output.</summary>
    public Host? Host { get; set; }

    /// <summary>Whether the run has said that the server cannot write its store: from then on each write it is sent
    /// fails so, and the reports of those that end after the host is gone would only say it again.</summary>
    public Func<bool>? StoreFailureSaid { get; set; }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }

        var text = formatter(state, exception);
        if (Host is not { IsDisposed: false } host)
        {
            if (Host is null || StoreFailureSaid?.Invoke() != true)
            {
                beforeTheHost.WriteLine("PuzzleBattle: " + (text.StartsWith(ServerTag, StringComparison.Ordinal) ? text : ServerTag + text));
            }

            return;
        }

        host.RunAsCurrent(() =>
        {
            if (logLevel >= LogLevel.Error)
            {
                EngineLog.Error(text);
            }
            else
            {
                EngineLog.Warning(text);
            }
        });
    }
}
