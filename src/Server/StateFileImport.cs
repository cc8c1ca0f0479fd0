/*
 * Turns a JSON state file into a SQLite player store, made under a separate "importing" name.
 * Import first parses and checks the whole file into a list of players in memory, and only then
 * clears that name and writes the players, their ranking and purchase rows and the meta rows in
 * one transaction. The imported_from row committed with them is the proof of origin that
 * RefuseNotImported later looks for through ImportedFrom. Aside only picks a free name for the
 * state file. Nothing here renames, removes or changes the state file, so a failed import can be
 * run again.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Server;

/// <summary>Reads a state file of the older JSON form into a new store.</summary>
internal static class StateFileImport
{
    /// <summary>
    /// Takes the first free name by trying the plain suffix, then "-2", "-3" and so on: with the
    /// plain name and "-2" taken, it gives "-3". The name is neither created nor reserved.
    /// </summary>
    public static string Aside(string legacy)
    {
        var aside = legacy + GameState.ImportedSuffix;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = legacy + GameState.ImportedSuffix + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    // Reads the whole state file strictly before anything is written: a file that does not read is left as it is.
    public static void Import(string legacy, string importing)
    {
        if (FileKind.NotAFile(legacy) is { } kind)
        {
            throw new InvalidDataException($"state file {legacy} is {kind}, not a file; {StoreRefusal.Left}: give a file");
        }

        StoreSpecialFiles.RefuseBrokenLink(legacy, StoreSpecialFiles.StateFile);
        string text;
        try
        {
            text = File.ReadAllText(legacy);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"state file {legacy} cannot be read ({StoreRefusal.Said(failure)}); {StoreRefusal.Left}: make it this user's to read, or start the server as the user that owns it", failure);
        }

        // A file without "players" passes and imports as an empty list, but an explicit JSON null
        // there is a JValue, not a missing token, so it is refused like any other wrong type.
        if (JsonRecord.ParseToken(text) is not JObject file || file["players"] is not (JArray or null) )
        {
            throw Refused(legacy, "is not a JSON object with a list of players");
        }

        var players = new List<PlayerState>();
        var ids = new HashSet<int>();
        var list = file["players"] as JArray ?? [];
        for (var i = 0; i < list.Count; i++)
        {
            // Positions count from zero, so players[0] in a refusal is the first player.
            var at = $"players[{i.ToString(CultureInfo.InvariantCulture)}]";
            if (list[i] is not JObject row)
            {
                throw Refused(legacy, $"holds {at}: {Shown(list[i])}, which is not a player's JSON object");
            }

            if (UserId(row["user_id"]) is not { } id)
            {
                throw Refused(legacy, $"holds {at} whose user_id ({Shown(row["user_id"])}) is not a user id from 1 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}");
            }

            if (!ids.Add(id))
            {
                throw Refused(legacy, $"holds user_id {id.ToString(CultureInfo.InvariantCulture)} twice, the second time at {at}");
            }

            // The device UUID was kept in the clear: only its hash is kept now.
            var uuid = row["uuid"]?.Type == JTokenType.String ? (string?)row["uuid"] : null;
            row.Remove("uuid");
            var player = PlayerRows.Read(row, id, $"state file {legacy}");
            // A hash the row already holds wins; the UUID is hashed only when there is none. A
            // uuid that is missing, empty or not a string leaves the hash empty.
            if (player.uuid_hash.Length == 0 && !string.IsNullOrEmpty(uuid))
            {
                player.uuid_hash = Secrets.HashToken(uuid);
            }

            players.Add(player);
        }

        // The next user id is a user id too: beyond them, a new player's would not fit.
        var next = 0L;
        // A missing or null next_user_id leaves next at 0, which the highest player id then
        // outweighs below. One that is present but out of range stops the import.
        if (file["next_user_id"] is { Type: not JTokenType.Null } given)
        {
            next = UserId(given) ?? throw Refused(legacy, $"holds a next_user_id ({Shown(given)}) that is not a user id from 1 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}");
        }

        // Clears what an earlier import left, including side files: SQLite could otherwise take an
        // old log or journal for the new file's own. This waits until the state file has passed
        // its checks.
        foreach (var stale in StoreSideFiles.All.Select(side => importing + side).Prepend(importing))
        {
            File.Delete(stale);
        }

        PrivateStorage.CreateEmptyFile(importing);

        using (var db = PlayerStoreOpening.Connection(importing, SqliteOpenMode.ReadWriteCreate))
        {
            try
            {
                db.Open();
                PlayerStoreSchema.Create(db);
                using var commands = new PreparedCommands(db);
                // The write lock is taken at once, and one commit covers everything. A failure
                // before it disposes the transaction and rolls back, so imported_from never stands
                // beside only some of the players.
                using var transaction = db.BeginTransaction(deferred: false);
                foreach (var player in players)
                {
                    using var insert = db.CreateCommand();
                    insert.Transaction = transaction;
                    insert.CommandText = "INSERT INTO players (user_id, uuid_hash, nickname, team, leader_unit_id, state) VALUES ($id, $uuid, $nickname, $team, $leader, $state)";
                    PlayerStoreSchema.BindPlayer(insert, player, JsonRecord.Write(player));
                    insert.ExecuteNonQuery();
                    // Starting from None tells WriteRanked that the new store has no earlier
                    // ranking values for this player.
                    PlayerStoreSchema.WriteRanked(commands, transaction, player.user_id, RankedValues.None, RankedValues.Of(player));
                    // Distinct drops repeats within one player. An id the table already holds from
                    // another player is ignored, so it stays with the player listed first.
                    foreach (var purchase in player.credited_purchases.Select(p => p.transaction_id).Distinct())
                    {
                        using var credited = db.CreateCommand();
                        credited.Transaction = transaction;
                        credited.CommandText = "INSERT OR IGNORE INTO purchases (transaction_id, user_id) VALUES ($id, $user)";
                        credited.Parameters.AddWithValue("$id", purchase);
                        credited.Parameters.AddWithValue("$user", player.user_id);
                        credited.ExecuteNonQuery();
                    }
                }

                using var meta = db.CreateCommand();
                meta.Transaction = transaction;
                meta.CommandText = "INSERT INTO meta (key, value) VALUES ('next_user_id', $next), ('imported_from', $from)";
                // The next id is never at or below one in use: players 5 and 9 with a given 7
                // store 10, with a given 20 store 20. Without players the floor is FirstUserId.
                // Adding 1L keeps the sum a long, so a player with id 2147483647 gives 2147483648
                // instead of wrapping, and AddPlayer then refuses to register anyone.
                meta.Parameters.AddWithValue("$next", Math.Max(next, players.Count == 0 ? GameState.FirstUserId : players.Max(p => p.user_id) + 1L).ToString(CultureInfo.InvariantCulture));
                meta.Parameters.AddWithValue("$from", legacy);
                meta.ExecuteNonQuery();
                transaction.Commit();
            }
            catch (SqliteException failure)
            {
                throw new InvalidDataException($"state file {legacy} cannot be read in; {StoreRefusal.Left}: {StoreRefusal.Of(failure, importing, importing)}", failure);
            }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can also use it in a "?? throw"
    /// expression.
    /// </summary>
    private static InvalidDataException Refused(string legacy, string why) =>
        new($"state file {legacy} {why}; {StoreRefusal.Left}: fix it, or restore it from a copy (removing it loses the players it holds)");

    // A user id is a whole number that the players' records hold.
    private static int? UserId(JToken? token) =>
        token is JValue { Type: JTokenType.Integer, Value: var value } && value is long id and > 0 and <= int.MaxValue ? (int)id : null;

    // A value as the file writes it, cut short: the refusal names it without repeating a whole player.
    private static string Shown(JToken? token)
    {
        // A missing token shows as "none", while a JSON null shows as "null".
        var text = token is null ? "none" : token.ToString(Newtonsoft.Json.Formatting.None);
        return text.Length <= 40 ? text : text[..40] + "…";
    }

    /// <summary>
    /// Refuses what waits at the store's ".importing" name, with no store beside it, when no import of a state file made
    /// it: an import makes a file, a store (marked, or one of an earlier version) that names the state file it was
    /// read from, and whole (a damaged one is refused as a store is).
    /// </summary>
    public static void RefuseNotImported(string path, string importing)
    {
        uint mark = 0;
        // The first reason that applies wins, and the link test comes first so that a link's
        // target is not opened. A mark of 0 is let through here and left to Judge, which receives
        // it below.
        var why = new FileInfo(importing).LinkTarget is { } target ? $"it is a symbolic link to {target}"
            : PlayerStoreOpening.KindOf(importing, out mark) is not PlayerStoreOpening.StoreFileKind.Database || mark is not (0 or PlayerStoreSchema.ApplicationId) ? "it is not a player store"
            : ImportedFrom(importing) is null ? "it names no state file it was read from"
            : null;
        if (why is null)
        {
            try
            {
                ForeignDatabaseCheck.Judge(importing, mark);
            }
            catch (InvalidDataException refused)
            {
                // Judge's refusal becomes the reason inside this method's own message, so the
                // reader gets one refusal naming both paths.
                why = refused.Message;
            }
        }

        if (why is not null)
        {
            throw new InvalidDataException($"player store {path} is missing, but {importing} is there, which no import of a state file made ({why}); {StoreRefusal.Left}: move it away to start a new, empty store");
        }
    }

    /// <summary>
    /// Gives null when the row is missing or not text, and also when SQLite cannot open or query
    /// the file, such as one without a meta table; the caller treats these alike.
    /// </summary>
    private static string? ImportedFrom(string importing)
    {
        try
        {
            using var db = PlayerStoreOpening.Reader(importing, immutable: true);
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "SELECT value FROM meta WHERE key = 'imported_from'";
            return command.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            return null;
        }
    }
}
