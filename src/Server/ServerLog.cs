/*
 * Writes error entries through source-generated methods, which fill each placeholder from the
 * parameter of the same name, ignoring case, so rename both together.
 */
using Microsoft.Extensions.Logging;

namespace PuzzleBattle.Server;

/// <summary>The server's log lines, their templates parsed once at build time.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// The exception has no placeholder: it is attached to the entry itself.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "server: {Path} failed: {Failure}: {Message}")]
    public static partial void RequestFailed(ILogger logger, Exception exception, string path, string failure, string message);

    /// <summary>
    /// States that the request kept nothing, so it fits only changes that were not committed.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "server: the store {Store} cannot be written ({Why}): {Path} kept nothing; {Advice}")]
    public static partial void StoreUnwritable(ILogger logger, Exception exception, string store, string why, string path, string advice);
}
