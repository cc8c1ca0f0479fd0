using Microsoft.Extensions.Logging;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.App;

/// <summary>The in-process server's reports in the engine log, beside the client's own, in the order they happen.</summary>
internal sealed class EngineLogLogger : ILogger
{
    public static EngineLogLogger Instance { get; } = new();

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
        if (logLevel >= LogLevel.Error)
        {
            EngineLog.Error(text);
        }
        else
        {
            EngineLog.Warning(text);
        }
    }
}
