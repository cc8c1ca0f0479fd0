using System.Collections;
using System.Text;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.content;

// The loads, their queue and the step sequence of one load.
public partial class ResourcesManager
{
    private static readonly CompositeFormat AssetsResourcesVerionPathParsed = CompositeFormat.Parse(GameSettings.AssetsResourcesVerionPath);

    /// <summary>One load of a bundle key.</summary>
    public class LoaderData
    {
        internal LoadState _state;
        internal string _assetBundleName;
        internal string _assetName = string.Empty;
        internal IEnumerator? _loder;

        public LoaderData(string assetBundleName)
        {
            _assetBundleName = assetBundleName ?? string.Empty;
            _state = LoadState.Set;
        }

        public LoadState State => _state;

        public string AssetBundleName => _assetBundleName;

        public string AssetName => _assetName;

        public IEnumerator? Loder => _loder;

        public bool IsLoadEnd => _state == LoadState.End;

        /// <summary>The missing file's fetch failed and its retry was declined; waiting callers are told.</summary>
        public bool IsGivenUp { get; internal set; }

        public void LoadStart() => _state = LoadState.Loading;

        public void LoadEnd() => _state = LoadState.End;
    }

    /// <summary>The loads queued or running, in the order they were made.</summary>
    public class LoderManager
    {
        internal readonly List<LoaderData> _loderDataList = new();
        private readonly ResourcesManager _owner;

        internal LoderManager(ResourcesManager owner)
        {
            _owner = owner;
        }

        public IReadOnlyList<LoaderData> LoderDataList => _loderDataList;

        /// <summary>True when every listed load has ended; otherwise runs one pass of the loader and gives false.</summary>
        public bool IsLoadEnd
        {
            get
            {
                if (_loderDataList.TrueForAll(d => d.IsLoadEnd))
                {
                    return true;
                }

                _owner.LoadUpdate();
                return false;
            }
        }
    }

    // Each yield is a wait that the next advance tests again; the steps' waits are this sequence's own.
    private IEnumerator LoadSequence(LoaderData data, bool fetched)
    {
        var key = data.AssetBundleName;
        if (AssetPath(key) is not { } path)
        {
            yield break;
        }

        var read = FileReadRequest.Read(FileAddress(path));
        while (!read.IsDone)
        {
            yield return null;
        }

        if (read.Bytes.Length > 0)
        {
            foreach (var wait in OpenBundle(key, read.Bytes))
            {
                yield return wait;
            }

            yield break;
        }

        EngineLog.Warning("読み込みに失敗しました : " + key);
        foreach (var wait in FetchMissing(data, key, fetched))
        {
            yield return wait;
        }
    }

    // The file of a bundle key, or none (told) for a key that would leave the asset folder.
    private static string? AssetPath(string key)
    {
        try
        {
            return GameSettings.GetAssetFilePath(key);
        }
        catch (UnsafePathException)
        {
            EngineLog.Warning("読み込みに失敗しました : " + key);
            return null;
        }
    }

    // Deciphers the file's bytes, opens them as a bundle and caches it unless one of that key is there already.
    private IEnumerable<object?> OpenBundle(string key, byte[] bytes)
    {
        // Waits for the hand-over, not for the thread's exit: a busy machine can keep an ended worker alive for
        // many frames after it stopped counting as background work.
        var delivery = new DecipherDelivery();
        AssetAesCryptography.DecryptAsync(bytes, delivery.Deliver);
        while (!delivery.Done)
        {
            yield return null;
        }

        var result = delivery.Bytes;
        if (result is null)
        {
            EngineLog.Warning("復号化に失敗しました : " + key);
            yield break;
        }

        var create = AssetBundle.LoadFromMemoryAsync(result);
        while (!create.IsDone)
        {
            yield return null;
        }

        if (create.AssetBundle is { } bundle)
        {
            Cache(bundle, key);
        }
    }

    private void Cache(AssetBundle bundle, string key)
    {
        bundle.Name = key;
        if (_cacheAsset.Exists(b => b.Name == key))
        {
            EngineLog.Info("登録済みです : " + key);
            bundle.Unload(false);
        }
        else
        {
            _cacheAsset.Add(bundle);
        }
    }

    // A file the resource list names is fetched once and loaded again; one it does not name ends the load.
    private IEnumerable<object?> FetchMissing(LoaderData data, string key, bool fetched)
    {
        var entry = _resourcesList?.Find(e => CheckJsonDownloadExtension.GetFileName(e) == key);
        if (_resourcesList is null)
        {
            yield break;
        }

        if (entry is null)
        {
            if (GameSettings._connectTarget == GameSettings.ConnectTarget.Develop)
            {
                PopupConfirmManager.CreateClosePopup("AssetBundle not found.\n" + key, static () => { });
            }

            yield break;
        }

        // A file that is still unreadable after its fetch ends the load instead of fetching forever.
        if (fetched)
        {
            yield break;
        }

        var fetch = Fetch(entry);
        while (!fetch.Done && !fetch.GivenUp)
        {
            yield return null;
        }

        if (!fetch.Done)
        {
            data.IsGivenUp = true;
            yield break;
        }

        var again = LoadSequence(data, fetched: true);
        while (Advance(again))
        {
            yield return null;
        }
    }

    // Each part is escaped on its own, so a "%" or "#" in a name still reads the file of that name.
    private static string FileAddress(string path)
    {
        var parts = Path.GetFullPath(path).Replace('\\', '/').Split('/');
        var escaped = string.Join('/', parts.Select(p => p.EndsWith(':') ? p : Uri.EscapeDataString(p)));
        return "file://" + (escaped.StartsWith('/') ? escaped : "/" + escaped);
    }

    private FetchState Fetch(APICheckJsonDownloadData.Data entry)
    {
        var state = new FetchState();
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, AssetsResourcesVerionPathParsed, entry.version)
            + CheckJsonDownloadExtension.GetFileName(entry);
        var request = new APIResourceDownload(new APIResourceDownloadData.RequestData(), path, entry.hash);
        request.ConnectFailedHandler += _ => request.UndoUnlessRetried(() => state.GivenUp = true);
        request.ConnectSuccessHandler += _ => state.Done = true;
        request.ConnectSuccessHandler += response =>
        {
            try
            {
                OnDownloadEnded(response, entry);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("保存に失敗しました : " + ex.Message);
            }
        };
        ConnectionManager.Instance.Request(request);
        return state;
    }

    private sealed class FetchState
    {
        public bool Done;
        public bool GivenUp;
    }
}

/// <summary>A decipher's result, handed from its worker thread to the loader.</summary>
internal sealed class DecipherDelivery
{
    private volatile bool _done;

    public byte[]? Bytes { get; private set; }

    public bool Done => _done;

    public void Deliver(byte[]? bytes)
    {
        Bytes = bytes;
        _done = true;
    }
}
