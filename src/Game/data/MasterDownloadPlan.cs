using System.Globalization;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data;

/// <summary>One master file to fetch: where from, and the hash to record once it is stored.</summary>
public sealed record MasterFileRequest(string MstName, int Index, string Hash, string Address)
{
    public string FileName => MasterFileStore.FileName(MstName, Index);
}

/// <summary>Which master files a login needs fetched, and how a fetched file is kept.</summary>
public static class MasterDownloadPlan
{
    private static LoginMasterFiles Files => LoginMasterFiles.Shared;

    /// <summary>
    /// Every listed file when the force flag is set, else those whose stored hash differs from the
    /// login reply's, or whose stored file is missing or no longer reads (it is deleted and its hash
    /// cleared first). The force flag is cleared. A table name that is not plain is refused and skipped.
    /// </summary>
    public static List<MasterFileRequest> Choose(APILoginData.DbData db)
    {
        ArgumentNullException.ThrowIfNull(db);
        var force = PlayerPrefsData.ForceMasterDataDownload;
        var chosen = new List<MasterFileRequest>();
        foreach (var entry in db.file_list)
        {
            if (!MasterFileStore.IsPlainName(entry.mst_name))
            {
                EngineLog.Error($"Refused master table name \"{entry.mst_name}\": it cannot name a stored file.");
                continue;
            }

            for (var i = 0; i < entry.hash.Length; i++)
            {
                var hash = entry.hash[i] ?? string.Empty;
                if (force || PlayerPrefsData.IsMasterTableDownload(entry.mst_name, hash, i) || !IsStoredIntact(entry.mst_name, i))
                {
                    chosen.Add(new MasterFileRequest(entry.mst_name, i, hash, db.url + MasterFileStore.FileName(entry.mst_name, i)));
                }
            }
        }

        PlayerPrefsData.ForceMasterDataDownload = false;
        return chosen;
    }

    /// <summary>
    /// Keeps a fetched file as received (still enciphered) and records its hash. A reply that does not
    /// decipher into the table's rows is not kept and counts as a failed attempt.
    /// </summary>
    public static bool Store(MasterFileRequest request, string reply)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!MasterFileStore.IsValidReply(request.MstName, reply ?? string.Empty))
        {
            EngineLog.Warning($"Master file {request.FileName} arrived damaged; it will be fetched again.");
            return false;
        }

        try
        {
            Files.Store.Write(request.MstName, request.Index, reply!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailedWrites.Note(Files.Store.PathOf(request.MstName, request.Index), e);
            return false;
        }

        PlayerPrefsData.SetMasterTableHash(request.MstName + "_" + request.Index.ToString(CultureInfo.InvariantCulture), request.Hash);
        return true;
    }

    private static bool IsStoredIntact(string mstName, int index)
    {
        if (Files.Store.IsReadable(mstName, index))
        {
            return true;
        }

        Files.Forget(mstName, index);
        return false;
    }
}
