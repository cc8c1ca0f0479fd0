/*
 * Order matters: EngineLog.Write takes a missing stack trace from Error upwards.
 */
namespace PuzzleBattle.Engine.Logging;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}
