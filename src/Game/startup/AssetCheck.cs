using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.startup;

/// <summary>
/// The comparison of the content host's check list with the previous one and the files on the device. Runs off
/// the main thread: it touches files and the lists it was given only.
/// </summary>
public static class AssetCheck
{
    /// <summary>The check list of this run; the asset loader fetches listed files on demand from it.</summary>
    public static APICheckJsonDownloadData.Data[] ResourcesList
    {
        get => ResourcesManager.Instance.ResourcesList?.ToArray() ?? [];
        set => ResourcesManager.Instance.ResourcesList = [.. value ?? []];
    }

    private static readonly HostLocal<int[]> RunningOfHost = new("AssetCheck.Running", static () => new int[1]);

    /// <summary>Check tasks of the caller's host running now; a host stepping faster than real time waits on them.</summary>
    public static int Running => Volatile.Read(ref RunningOfHost.Value[0]);

    /// <summary>Clears the loaded asset-bundle cache; the asset loader plugs in here.</summary>
    public static Action UnloadCacheAsset
    {
        get => UnloadCacheAssetOfHost.Value;
        set => UnloadCacheAssetOfHost.Value = value;
    }

    private static readonly HostLocal<Action> UnloadCacheAssetOfHost = new("AssetCheck.UnloadCacheAsset", (Action)(static () => ResourcesManager.Instance.UnloadCacheAsset()), HostSlotLife.Kept);

    /// <summary>
    /// Runs <see cref="AggregateDownloadList"/> on a background thread; counted in <see cref="Running"/> from this
    /// call until the returned task is completed.
    /// </summary>
    public static Task<Result> StartAggregate(string assetsFolder, APICheckJsonDownloadData.ResponseData reply, byte[] replyBytes)
    {
        var running = RunningOfHost.Value;
        Interlocked.Increment(ref running[0]);
        var check = Task.Run(() => AggregateDownloadList(assetsFolder, reply, replyBytes));

        // The count falls only once the task reads as completed: the road polls the task, and a host that saw
        // nothing running while the worker still had to complete it would run frames flat out past the check.
        _ = check.ContinueWith(
            _ =>
            {
                Interlocked.Decrement(ref running[0]);
                PuzzleBattle.Engine.BackgroundWork.NoteEnded();
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return check;
    }

    /// <summary>The device path of an entry's file, or nothing when the entry would leave the download folder.</summary>
    public static string? DevicePath(string assetsFolder, APICheckJsonDownloadData.Data entry)
    {
        if (entry.name.Length == 0)
        {
            return null;
        }

        try
        {
            return PathGuard.Combine(assetsFolder, entry.GetFileName());
        }
        catch (UnsafePathException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the previous list (a damaged one counts as none), stores the new reply bytes in its place and lists
    /// every entry that is new, of another version, missing on the device or whose MD5 differs.
    /// </summary>
    public static Result AggregateDownloadList(string assetsFolder, APICheckJsonDownloadData.ResponseData reply, byte[] replyBytes)
    {
        var listPath = Path.Combine(assetsFolder, GameSettings.AssetsCheckFileName);
        Dictionary<string, APICheckJsonDownloadData.Data>? previous = null;
        if (File.Exists(listPath) && JsonRecord.TryRead<APICheckJsonDownloadData.ResponseData>(FileUtility.ReadAllText(listPath), out var stored))
        {
            previous = new Dictionary<string, APICheckJsonDownloadData.Data>(StringComparer.Ordinal);
            foreach (var entry in stored.list)
            {
                previous.TryAdd(entry.GetKey(), entry);
            }
        }

        FailedWrites.Guard(listPath, () =>
        {
            PrivateStorage.CreateFolder(assetsFolder);
            FileUtility.WriteAllBytes(listPath, replyBytes);
        });

        var result = new Result();
        foreach (var entry in reply.list)
        {
            var devicePath = DevicePath(assetsFolder, entry);
            if (devicePath is null)
            {
                result.Refused.Add(entry.GetKey());
                continue;
            }

            if (previous is null
                || !previous.TryGetValue(entry.GetKey(), out var before)
                || before.version != entry.version
                || !File.Exists(devicePath)
                || !FileUtility.CheckHashMD5(entry.hash, FileUtility.ReadAllBytes(devicePath)))
            {
                result.Downloads.Add(entry);
            }
        }

        return result;
    }

    public sealed class Result
    {
        public List<APICheckJsonDownloadData.Data> Downloads { get; } = [];

        /// <summary>Keys of entries that named a file outside the download folder.</summary>
        public List<string> Refused { get; } = [];
    }
}
