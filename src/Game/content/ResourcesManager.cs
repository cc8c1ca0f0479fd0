using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.content;

/// <summary>
/// Loads the downloaded asset bundles on demand and keeps them for the run: a load reads the enciphered file
/// under the download folder, deciphers it on a worker thread, opens the bundle and caches it under its key
/// ("Text/Data.dat"). Loads queue and run at most <see cref="MAX_LOAD_SAME"/> at a time, advanced once per frame
/// by <see cref="UpdateManager"/>. A missing file that the check list names is fetched from the content host first.
/// </summary>
public partial class ResourcesManager : SingletonManager<ResourcesManager>, IBundleAssetLoader
{
    public const int MAX_LOAD_SAME = 3;

    private readonly List<AssetBundle> _cacheAsset = new();
    private readonly LoaderData?[] _lodingData = new LoaderData?[MAX_LOAD_SAME];
    private LoderManager _loderManager = null!;
    private List<APICheckJsonDownloadData.Data>? _resourcesList;

    // The dispatcher that holds LoadUpdate now; a whole-scene load ends it and a new one knows nothing of us.
    private UpdateManager? _registeredWith;

    static ResourcesManager()
    {
        GameBundleTypes.Register();
    }

    public enum LoadState
    {
        None = 0,
        Set = 1,
        Loading = 2,
        End = 3,
    }

    /// <summary>The content check list of this run, set by the start-up road; nothing until then.</summary>
    public List<APICheckJsonDownloadData.Data>? ResourcesList
    {
        get => _resourcesList;
        set => _resourcesList = value;
    }

    /// <summary>The queue of loads.</summary>
    public LoderManager Loder => _loderManager;

    /// <summary>The three slots, each empty or holding the load it runs.</summary>
    internal IReadOnlyList<LoaderData?> LoadingSlots => _lodingData;

    /// <summary>The cached bundles, in the order they were opened.</summary>
    internal IReadOnlyList<AssetBundle> CachedBundles => _cacheAsset;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        SceneObject.MarkPersistent();
        BuiltInResources.ReleaseUnused();
        _loderManager = new LoderManager(this);
    }

    // A whole-scene load ends the dispatcher that held LoadUpdate; preloads nobody waits on would stall until
    // the next request. Until a new dispatcher exists the manager steps its pending loads itself.
    protected override void OnUpdate()
    {
        if (_loderManager is not { } loder || loder._loderDataList.Count == 0)
        {
            return;
        }

        if (UpdateManager.IsExistInstance)
        {
            EnsureRegistered();
        }
        else
        {
            LoadUpdate();
        }
    }

    void IBundleAssetLoader.LoadAsset(string assetBundleName) => LoadAsset(assetBundleName);

    /// <summary>The load of a key: the one queued or running, else a new one (ended at once when cached).</summary>
    public LoaderData LoadAsset(string assetBundleName)
    {
        assetBundleName ??= string.Empty;
        if (FindPending(assetBundleName) is { } pending)
        {
            // Asked again after a whole-scene load: make sure someone still advances it.
            EnsureRegistered();
            return pending;
        }

        return LoderMake(assetBundleName);
    }

    // LoadAsset for a caller that only waits for the load's end: nothing when the bundle is cached and no load
    // of it runs, where LoadAsset would give a new load that has ended at once.
    private LoaderData? LoadUnlessCached(string? assetBundleName)
    {
        var key = assetBundleName ?? string.Empty;
        return FindPending(key) is null && IsCached(key) ? null : LoadAsset(key);
    }

    private LoaderData? FindPending(string key)
    {
        foreach (var load in _loderManager._loderDataList)
        {
            if (load.AssetBundleName == key && !load.IsLoadEnd)
            {
                return load;
            }
        }

        return null;
    }

    private bool IsCached(string key)
    {
        foreach (var bundle in _cacheAsset)
        {
            if (bundle.Name == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls back with the asset once its bundle is loaded, a frame later at the earliest. While the
    /// asset stays missing it keeps asking each frame; a load whose fetch was given up calls back with nothing.</summary>
    public void LoadAssetBundleAsync<T>(string assetBundlePath, string assetName, Action<T?> callback)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunTask(AssetWait<T>.Take(this, assetBundlePath, assetName, callback));
    }

    /// <summary>Calls back once with the asset and its sub-assets (nothing when the bundle is not cached) once the
    /// load has ended; at once when the bundle is already cached.</summary>
    public void LoadAllAssetBundleAsync<T>(string assetBundlePath, string assetName, Action<T[]?> callback)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartTask(LoadAllAssetBundleRoutine(assetBundlePath, assetName, callback));
    }

    /// <summary>The first asset of that name and type in a cached bundle of that key; nothing when absent.</summary>
    public T? GetResources<T>(string assetBundleName, string assetName)
        where T : class
    {
        foreach (var bundle in _cacheAsset)
        {
            if (bundle.Name == assetBundleName && TryLoad<T>(bundle, assetName) is { } asset)
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>The first asset of that name and type in any cached bundle.</summary>
    public T? GetResources<T>(string assetName)
        where T : class
    {
        foreach (var bundle in _cacheAsset)
        {
            if (TryLoad<T>(bundle, assetName) is { } asset)
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>The asset and its sub-assets of type T from the first cached bundle of that key; nothing when none is cached.</summary>
    public T[]? GetResourcesAll<T>(string assetBundleName, string assetName)
        where T : class
    {
        foreach (var bundle in _cacheAsset)
        {
            if (bundle.Name != assetBundleName)
            {
                continue;
            }

            try
            {
                return bundle.LoadAssetWithSubAssets<T>(assetName);
            }
            catch (InvalidDataException ex)
            {
                EngineLog.Warning(ex.Message);
            }
        }

        return null;
    }

    /// <summary>Unloads every cached bundle (assets already taken stay usable) and empties the cache.</summary>
    public void UnloadCacheAsset()
    {
        foreach (var bundle in _cacheAsset)
        {
            bundle.Unload(false);
        }

        _cacheAsset.Clear();
    }

    /// <summary>Writes a fetched file below the download folder, replacing an older one.</summary>
    /// <exception cref="UnsafePathException">The entry's path would leave the download folder.</exception>
    public void OnDownloadEnded(APIResourceDownloadData.ResponseData response, APICheckJsonDownloadData.Data data)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(data);
        var path = GameSettings.GetAssetFilePath(CheckJsonDownloadExtension.GetFileName(data));
        EngineLog.Info("保存: " + path);
        FailedWrites.Guard(path, () =>
        {
            PrivateStorage.CreateFolder(Path.GetDirectoryName(path)!);
            FileUtility.WriteAllBytes(path, response.bytes);
        });
    }

    /// <summary>One pass over the slots: refill ended ones from the queue, advance each held load once.</summary>
    public void LoadUpdate()
    {
        var queue = _loderManager._loderDataList;
        var busy = false;
        for (var i = 0; i < MAX_LOAD_SAME; i++)
        {
            var slot = _lodingData[i];
            if (slot is null || slot.IsLoadEnd)
            {
                slot = queue.Find(d => d.State == LoadState.Set);
                if (slot is not null)
                {
                    slot.LoadStart();
                    slot._loder = LoadSequence(slot, fetched: false);
                }

                _lodingData[i] = slot;
            }

            if (slot is null)
            {
                continue;
            }

            busy = true;
            if (!Advance(slot._loder))
            {
                slot.LoadEnd();
                queue.Remove(slot);
            }
        }

        if (!busy)
        {
            UpdateManager.StopListening(LoadUpdate);

            _registeredWith = null;
        }
    }

    private LoaderData LoderMake(string assetBundleName)
    {
        var data = new LoaderData(assetBundleName);
        if (IsCached(assetBundleName))
        {
            data.LoadEnd();
            return data;
        }

        _loderManager._loderDataList.Add(data);
        Register();
        return data;
    }

    private void Register()
    {
        var dispatcher = UpdateManager.Instance;
        dispatcher.AddListener(LoadUpdate);
        _registeredWith = dispatcher;
    }

    private void EnsureRegistered()
    {
        var stillHeld = _registeredWith is not null && UpdateManager.IsExistInstance && ReferenceEquals(UpdateManager.Instance, _registeredWith);
        if (!stillHeld && _loderManager._loderDataList.Exists(static d => !d.IsLoadEnd))
        {
            Register();
        }
    }

    /// <summary>
    /// The wait of one <see cref="LoadAssetBundleAsync{T}"/>: until the bundle's load has ended, then a frame,
    /// asking each frame until the asset is there, then the callback. Kept for the next wait once it has called
    /// back, so that asking for an asset of a cached bundle (a voice of every tenth chain) allocates nothing.
    /// </summary>
    private sealed class AssetWait<T> : IEnumerator
        where T : class
    {
        [ThreadStatic]
        private static Stack<AssetWait<T>>? spare;

        private ResourcesManager _owner = null!;
        private string _path = string.Empty;
        private string _name = string.Empty;
        private Action<T?> _callback = null!;
        private LoaderData? _load;
        private T? _asset;
        private int _step;

        public object? Current => null;

        // A few from the first wait on: waits of one kind overlap now and then (two voices a frame apart).
        private static Stack<AssetWait<T>> Spares()
        {
            var spares = new Stack<AssetWait<T>>(16);
            for (var i = 0; i < 4; i++)
            {
                spares.Push(new AssetWait<T>());
            }

            return spares;
        }

        public static AssetWait<T> Take(ResourcesManager owner, string path, string name, Action<T?> callback)
        {
            var wait = (spare ??= Spares()).TryPop(out var kept) ? kept : new AssetWait<T>();
            wait._owner = owner;
            wait._path = path;
            wait._name = name;
            wait._callback = callback;
            wait._step = 0;
            return wait;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _load = _owner.LoadUnlessCached(_path);
                    _step = 1;
                    goto case 1;
                case 1:
                    if (_load is { IsLoadEnd: false })
                    {
                        _owner.EnsureRegistered();
                        return true;
                    }

                    if (_load is { IsGivenUp: true })
                    {
                        CallBack(null);
                        return false;
                    }

                    _asset = _owner.GetResources<T>(_path, _name);
                    _step = 2;
                    return true;
                case 2:
                    _asset ??= _owner.GetResources<T>(_path, _name);
                    if (_asset is null)
                    {
                        return true;
                    }

                    CallBack(_asset);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        private void CallBack(T? asset)
        {
            var callback = _callback;
            _step = 3;
            _owner = null!;
            _path = _name = string.Empty;
            _callback = null!;
            _load = null;
            _asset = null;
            try
            {
                callback(asset);
            }
            finally
            {
                spare!.Push(this);
            }
        }
    }

    private IEnumerator LoadAllAssetBundleRoutine<T>(string assetBundlePath, string assetName, Action<T[]?> callback)
        where T : class
    {
        var data = LoadAsset(assetBundlePath);
        while (!data.IsLoadEnd)
        {
            EnsureRegistered();
            yield return null;
        }

        callback(GetResourcesAll<T>(assetBundlePath, assetName));
    }

    private static T? TryLoad<T>(AssetBundle bundle, string assetName)
        where T : class
    {
        try
        {
            return bundle.LoadAsset<T>(assetName);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning(ex.Message);
            return null;
        }
    }

    // A failing step ends its load rather than the whole pass.
    private static bool Advance(IEnumerator? sequence)
    {
        if (sequence is null)
        {
            return false;
        }

        try
        {
            return sequence.MoveNext();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return false;
        }
    }
}
