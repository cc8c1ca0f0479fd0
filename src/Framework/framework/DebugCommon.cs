/*
 * Three log methods forward to the engine log only while one shared flag is on; otherwise they
 * return before the message is turned into text.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

/// <summary>Log gate for development messages; the flag is never set in the shipped app, so it stays silent.</summary>
public static class DebugCommon
{
    private static bool _debugMode
    {
        get => DebugModeOfHost.Value;
        set => DebugModeOfHost.Value = value;
    }

    /// <summary>
    /// Starts at false, and is separate from EngineLog.OutputEnabled, which BeginTransition turns
    /// off at boot.
    /// </summary>
    private static readonly HostLocal<bool> DebugModeOfHost = new("DebugCommon.DebugMode", false, HostSlotLife.Kept);

    public static bool IsDebugMode => _debugMode;

    public static void Log(object? message)
    {
        if (IsDebugMode)
        {
            // A null message is logged as an empty string instead of throwing.
            EngineLog.Info(message?.ToString() ?? string.Empty);
        }
    }

    public static void LogWarning(object? message)
    {
        if (IsDebugMode)
        {
            EngineLog.Warning(message?.ToString() ?? string.Empty);
        }
    }

    public static void LogError(object? message)
    {
        if (IsDebugMode)
        {
            EngineLog.Error(message?.ToString() ?? string.Empty);
        }
    }
}
