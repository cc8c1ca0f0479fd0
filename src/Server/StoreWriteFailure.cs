using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>
/// Why a request's changes could not be written to the store in play, in the database's words ("database or disk is
/// full"), and what the operator does so that writes go through again: no resend does before that.
/// </summary>
public sealed record StoreWriteFailure(string Words, string Advice)
{
    /// <summary>The failure of the store's files or their disk that <paramref name="failure"/> is; none for any other.</summary>
    internal static StoreWriteFailure? Of(Exception failure)
    {
        if (failure is not SqliteException { SqliteErrorCode: var code })
        {
            return null;
        }

        var advice = code switch
        {
            SQLitePCL.raw.SQLITE_FULL => "make room on that disk",
            SQLitePCL.raw.SQLITE_READONLY => "the store's file may no longer be written (its owner or mode changed, its disk was made read-only, or it was moved or removed while the server ran): put it back where it was, this user's to write, on a disk mounted for writing",
            SQLitePCL.raw.SQLITE_IOERR => "its disk failed a read or a write (the system's log says why): mend that disk, or move the store, with its side files, to a sound one once the server is stopped",
            _ => null,
        };
        return advice is null ? null : new StoreWriteFailure(SQLitePCL.raw.sqlite3_errstr(code).utf8_to_string(), advice);
    }
}
