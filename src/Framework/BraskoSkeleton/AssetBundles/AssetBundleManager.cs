/*
 * Turns bundle names into loaded, counted bundles, polled frame by frame. Callers set the base
 * address, call Initialize and wait for its operation to deliver the manifest; later requests use
 * it for variants, hashes and dependencies. A request records a download and queues an operation;
 * OnUpdate moves finished downloads into the loaded table, then advances the operations, which
 * start their asset or scene load once GetLoadedAssetBundle gives them the bundle. The static
 * methods and the component share one State per host, and Initialize makes the scene object whose
 * OnUpdate drives it all.
 */
using BraskoSkeleton.Utility;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;

namespace BraskoSkeleton.AssetBundles;

/// <summary>
/// The framework's manager of downloaded bundles: fetches the platform's bundle manifest from a base address,
/// downloads bundles on demand through the engine's bundle cache (keyed by each bundle's manifest hash),
/// dependencies first, picks among variants by <see cref="ActiveVariants"/>, counts the holders of each loaded
/// bundle and advances load operations each frame. Download failures go to <see cref="OnDownloadErrorHandler"/>
/// at the end of the frame that saw them.
/// </summary>
public sealed class AssetBundleManager : Component
{
    public const string ASSET_BUNLDE_MANAGER_OBJECT_NAME = "AssetBundleManager";
    public const string ASSET_BUNDLE_MANIFEST_ASSET_NAME = AssetBundleWriter.ManifestAssetName;
    public const string ErrorTitle = "通信エラー";
    internal const string DownloadErrorMessage = "ダウンロード中にエラーが発生しました。\n";
    internal const string NoBundleMessage = "AssetBundleの取得に失敗しました。。\n";
    internal const string NotInitializedWarning = "AssetBundleManagerを初期化して下さい。( AssetBundleManager.Initialize() )";
    internal const string NoVariantWarning = "一致するValiant名が見つかりませんでした : ";
    internal const string StillReferencedWarning = " 参照が複数あるので、Unload出来ません : ";

    // What the manager holds for its host, in one slot.
    private static readonly HostLocal<State> OfHost = new("AssetBundleManager", static () => new State());

    /// <summary>
    /// This and the accessors below go to the host's slot on each use, so the static methods keep
    /// no state of their own between calls.
    /// </summary>
    private static SceneObject? _managerObject
    {
        get => OfHost.Value.ManagerObject;
        set => OfHost.Value.ManagerObject = value;
    }

    private static string _baseDownloadingURL
    {
        get => OfHost.Value.BaseDownloadingURL;
        set => OfHost.Value.BaseDownloadingURL = value;
    }

    private static AssetBundleManifest? _assetBundleManifest
    {
        get => OfHost.Value.AssetBundleManifest;
        set => OfHost.Value.AssetBundleManifest = value;
    }

    /// <summary>
    /// Bundles that have arrived, by full name with variant. Being here does not make a bundle
    /// usable: GetLoadedAssetBundle also asks for its dependencies.
    /// </summary>
    private static Dictionary<string, LoadedAssetBundle> _loadedAssetBundles => OfHost.Value.LoadedAssetBundles;

    /// <summary>
    /// A name stays here from the start of its download until OnUpdate sees it end or a clean-up
    /// drops it, which keeps a second request from starting the same download again.
    /// </summary>
    private static Dictionary<string, BundleDownload> _downloadingWWWs => OfHost.Value.DownloadingWWWs;

    private static List<AssetBundleLoadOperation> _progressOperation => OfHost.Value.ProgressOperation;

    /// <summary>
    /// Maps a bundle to its dependencies after variant mapping, so unloading releases the very
    /// names that were loaded even if ActiveVariants has changed in between.
    /// </summary>
    private static Dictionary<string, string[]> _dependencies => OfHost.Value.Dependencies;

    private static List<AssetBundleDownloadError> _errors => OfHost.Value.Errors;

    private static string[] m_ActiveVariants
    {
        get => OfHost.Value.ActiveVariants;
        set => OfHost.Value.ActiveVariants = value;
    }

    public delegate void OnDownloadError(AssetBundleDownloadError errors);

    public delegate void UpdateDownloadingAsset(string assetBundleName, float progress);

    /// <summary>
    /// The order is the preference: the earlier a variant stands, the sooner RemapVariantName picks
    /// it. Setting null gives an empty list. A change touches later requests only, as earlier names
    /// were mapped when requested.
    /// </summary>
    public static string[] ActiveVariants
    {
        get => m_ActiveVariants;
        set => m_ActiveVariants = value ?? [];
    }

    public static OnDownloadError? OnDownloadErrorHandler
    {
        get => OfHost.Value.OnDownloadErrorHandler;
        set => OfHost.Value.OnDownloadErrorHandler = value;
    }

    /// <summary>
    /// Called in each OnUpdate for each running download, before its end is checked, so the handler
    /// also hears of the frame in which a download finishes or fails.
    /// </summary>
    public static UpdateDownloadingAsset? UpdateDownloadingAssetHandler
    {
        get => OfHost.Value.UpdateDownloadingAssetHandler;
        set => OfHost.Value.UpdateDownloadingAssetHandler = value;
    }

    /// <summary>The loaded bundle manifest; warns while there is none.</summary>
    public static AssetBundleManifest? AssetBundleManifestObject
    {
        get
        {
            if (_assetBundleManifest is null)
            {
                EngineLog.Warning(NotInitializedWarning);
            }

            return _assetBundleManifest;
        }
    }

    /// <summary>The address bundles are fetched from: the base address, the platform folder and "/".</summary>
    internal static string BaseDownloadingURL => _baseDownloadingURL;

    /// <summary>Names of the running downloads.</summary>
    internal static IReadOnlyCollection<string> DownloadingNames => _downloadingWWWs.Keys;

    /// <summary>The operations still being advanced, in the order added.</summary>
    internal static IReadOnlyList<AssetBundleLoadOperation> ProgressOperations => _progressOperation;

    public static string? GetPlatformName() => PlatformHelper.GetPlatformName();

    /// <summary>
    /// Plain joining: no slash is put between the base address and the platform folder, so the base
    /// has to bring its own. Call it before Initialize, because the address is read when a download
    /// starts.
    /// </summary>
    public static void SetBaseURL(string baseUrl) => _baseDownloadingURL = baseUrl + GetPlatformName() + "/";

    /// <summary>Starts the platform's manifest download; nothing when that bundle is loaded already.</summary>
    public static AssetBundleLoadManifestOperation? Initialize()
    {
        var name = GetPlatformName();
        if (name is null)
        {
            EngineLog.Error("AssetBundleManager: this platform has no bundle folder.");
            return null;
        }

        // Null can thus mean either a platform without a folder or a manifest bundle already
        // loaded; only the first logs an error.
        return _loadedAssetBundles.ContainsKey(name) ? null : Initialize(name);
    }

    public static AssetBundleLoadManifestOperation Initialize(string manifestAssetBundleName)
    {
        // A destroyed manager object is replaced, since downloads and operations advance only in
        // the component's OnUpdate. What the tables hold is kept.
        if (_managerObject is null || _managerObject.IsDestroyed)
        {
            _managerObject = new SceneObject(ASSET_BUNLDE_MANAGER_OBJECT_NAME);
            _managerObject.AddComponent<AssetBundleManager>();
            _managerObject.MarkPersistent();
        }

        LoadAssetBundleInternal(manifestAssetBundleName, isLoadingAssetBundleManifest: true);
        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, ASSET_BUNDLE_MANIFEST_ASSET_NAME, typeof(AssetBundleManifest));
        _progressOperation.Add(operation);
        return operation;
    }

    /// <summary>
    /// The name is mapped first so that the download, the tables and the operation share one key.
    /// UnloadAssetBundle does no mapping, so a caller has to release the mapped name.
    /// </summary>
    public static AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        var name = RemapVariantName(assetBundleName);
        LoadAssetBundle(name);
        var operation = new AssetBundleLoadAssetOperationFull(name, assetName, type);
        _progressOperation.Add(operation);
        return operation;
    }

    public static AssetBundleLoadOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
    {
        var name = RemapVariantName(assetBundleName);
        LoadAssetBundle(name);
        var operation = new AssetBundleLoadLevelOperation(name, levelName, isAdditive);
        _progressOperation.Add(operation);
        return operation;
    }

    /// <summary>Loads a bundle and, when its download starts now, its dependencies; a loaded one gains a holder.</summary>
    public static void LoadAssetBundle(string assetBundleName)
    {
        // Dependencies are held once per loaded bundle, not once per request. Example: A needs D
        // and is requested again after loading, so A counts 2 and D 1; the first unload leaves A
        // at 1 and D untouched, the second drops both.
        if (!LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest: false))
        {
            LoadDependencies(assetBundleName);
        }
    }

    /// <summary>The loaded bundle when it and every recorded dependency are loaded; otherwise nothing.</summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName)
    {
        if (assetBundleName is null || !_loadedAssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            return null;
        }

        // Dependencies download alongside the bundle and may arrive later. Example: A needs B and
        // C; with A and B loaded the answer is still null, and A is given out once C is in.
        if (_dependencies.TryGetValue(assetBundleName, out var dependencies) && dependencies.Any(d => !_loadedAssetBundles.ContainsKey(d)))
        {
            return null;
        }

        return bundle;
    }

    /// <summary>Drops one holder of a bundle; a bundle without holders is unloaded and only then releases its
    /// dependencies, so a bundle still held keeps what it needs.</summary>
    public static void UnloadAssetBundle(string assetBundleName)
    {
        // The bundle goes first: its lookup needs all its dependencies loaded, so releasing them
        // earlier could make it look missing and leave it in the table.
        if (UnloadAssetBundleInternal(assetBundleName))
        {
            UnloadDependencies(assetBundleName);
        }
    }

    /// <summary>Forgets a failed or timed-out load so that the next try starts afresh: the bundle, its
    /// dependencies, their downloads and every pending operation.</summary>
    public static void CleanDownloadingData(string assetBundleName)
    {
        // The names are gathered before unloading, because UnloadAssetBundle may remove the
        // dependency entry they come from.
        var names = new List<string> { assetBundleName };
        if (_dependencies.TryGetValue(assetBundleName, out var dependencies))
        {
            names.AddRange(dependencies);
        }

        UnloadAssetBundle(assetBundleName);
        foreach (var name in names)
        {
            if (_downloadingWWWs.Remove(name, out var download))
            {
                download.Dispose();
            }

            // Removes what UnloadAssetBundle left behind because of further holders or a missing
            // dependency, whatever its count.
            if (_loadedAssetBundles.Remove(name, out var loaded))
            {
                loaded.AssetBundle.Unload(false);
            }
        }

        _dependencies.Remove(assetBundleName);
        // The manager no longer advances a cleared operation, so one that has no request yet does
        // not become done; whoever waits on it needs a way to stop.
        _progressOperation.Clear();
    }

    /// <summary>The listed variant of a base name that comes first in <see cref="ActiveVariants"/>; the first
    /// listed one (with a warning) when none is active; the name itself when it has no variants.</summary>
    public static string RemapVariantName(string assetBundleName)
    {
        // Without a manifest the list is empty, so the name comes back unchanged after the
        // getter's warning.
        var all = AssetBundleManifestObject?.GetAllAssetBundlesWithVariant() ?? [];
        var baseName = BaseOf(assetBundleName ?? string.Empty);
        var best = int.MaxValue;
        var bestIndex = -1;
        for (var i = 0; i < all.Length; i++)
        {
            var parts = all[i].Split('.');
            if (parts[0] != baseName)
            {
                continue;
            }

            // The lowest position in ActiveVariants wins. Example: with active hd, sd and listed
            // ui.sd, ui.hd, the name ui first finds position 1, then 0, and becomes ui.hd. A
            // variant already in the requested name is ignored, so ui.sd becomes ui.hd too.
            var found = Array.IndexOf(m_ActiveVariants, parts.Length > 1 ? parts[1] : string.Empty);
            if (found < 0)
            {
                // One below the starting value of best: an inactive variant beats having no match
                // but loses to any active one, and the strict comparison keeps the first listed.
                found = int.MaxValue - 1;
            }

            if (found < best)
            {
                best = found;
                bestIndex = i;
            }
        }

        if (best == int.MaxValue - 1)
        {
            EngineLog.Warning(NoVariantWarning + all[bestIndex]);
        }

        return bestIndex != -1 ? all[bestIndex] : assetBundleName ?? string.Empty;
    }

    /// <summary>
    /// Called by the manifest operation when its request is done; null when the asset did not come
    /// out as a manifest.
    /// </summary>
    internal static void SetManifest(AssetBundleManifest? manifest) => _assetBundleManifest = manifest;

    /// <summary>Unloads and forgets everything, handlers and variants included (a new run of the framework).</summary>
    internal static void ResetAll()
    {
        foreach (var download in _downloadingWWWs.Values)
        {
            download.Dispose();
        }

        foreach (var loaded in _loadedAssetBundles.Values)
        {
            loaded.AssetBundle.Unload(false);
        }

        _downloadingWWWs.Clear();
        _loadedAssetBundles.Clear();
        _progressOperation.Clear();
        _dependencies.Clear();
        _errors.Clear();
        _assetBundleManifest = null;
        _baseDownloadingURL = string.Empty;
        m_ActiveVariants = [];
        OnDownloadErrorHandler = null;
        UpdateDownloadingAssetHandler = null;
        // The object is destroyed only while a current host is alive; otherwise just the reference
        // is dropped. Either way the next Initialize builds a new one.
        if (_managerObject is { IsDestroyed: false } && Host.Current is { IsDisposed: false })
        {
            _managerObject.DestroyNow();
        }

        _managerObject = null;
    }

    protected override void OnUpdate()
    {
        var finished = new List<string>();
        // Loops over a copy, because the progress handler may call back into the manager and start
        // a download, which would break a loop over the live table.
        foreach (var (name, download) in _downloadingWWWs.ToArray())
        {
            UpdateDownloadingAssetHandler?.Invoke(name, download.Progress);
            if (download.Error is { } error)
            {
                // A failed bundle never enters the loaded table, so operations waiting for it stay
                // queued until a later download succeeds or CleanDownloadingData clears them.
                _errors.Add(new AssetBundleDownloadError(name, DownloadErrorMessage + error, ErrorTitle));
                finished.Add(name);
            }
            else if (download.IsDone)
            {
                if (download.AssetBundle is { } bundle)
                {
                    // The new entry starts with one holder, which stands for all requests made
                    // while the download was running.
                    _loadedAssetBundles[name] = new LoadedAssetBundle(bundle);
                }
                else
                {
                    _errors.Add(new AssetBundleDownloadError(name, NoBundleMessage + name, ErrorTitle));
                }

                finished.Add(name);
            }
        }

        foreach (var name in finished)
        {
            if (_downloadingWWWs.Remove(name, out var download))
            {
                download.Dispose();
            }
        }

        // Runs after the downloads are stored, so a bundle that arrived in this frame can be used
        // at once. After a removal the index stays put, because the next operation has slid into
        // its place.
        for (var i = 0; i < _progressOperation.Count;)
        {
            if (_progressOperation[i].Update())
            {
                i++;
            }
            else
            {
                _progressOperation.RemoveAt(i);
            }
        }

        if (_errors.Count == 0)
        {
            return;
        }

        // Copied and cleared before the handlers run, so a handler can call back into the manager,
        // and no error is reported twice.
        var errors = _errors.ToArray();
        _errors.Clear();
        foreach (var error in errors)
        {
            // Caught for each error, so a throwing handler does not keep the remaining errors from
            // being delivered.
            try
            {
                OnDownloadErrorHandler?.Invoke(error);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    // True when nothing new was started: loaded already (one more holder) or downloading already.
    private static bool LoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (_loadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
        {
            loaded.Retain();
            return true;
        }

        if (_downloadingWWWs.ContainsKey(assetBundleName))
        {
            return true;
        }

        var url = _baseDownloadingURL + assetBundleName;
        // The manifest is fetched directly, since it is itself the source of the hashes that the
        // cache is keyed by. Other bundles get BundleHash.None while no manifest is loaded.
        var download = isLoadingAssetBundleManifest
            ? BundleDownload.Get(url)
            : Host.RequireCurrent().BundleCache.Download(url, AssetBundleManifestObject?.GetAssetBundleHash(assetBundleName) ?? BundleHash.None);
        _downloadingWWWs[assetBundleName] = download;
        return false;
    }

    private static void LoadDependencies(string assetBundleName)
    {
        var dependencies = _assetBundleManifest?.GetAllDependencies(assetBundleName);
        if (dependencies is not { Length: > 0 })
        {
            return;
        }

        // Mapped with the variants active now, so the recorded names match the keys used by the
        // download and loaded tables.
        for (var i = 0; i < dependencies.Length; i++)
        {
            dependencies[i] = RemapVariantName(dependencies[i]);
        }

        // Recorded even for dependencies that are already loaded or on their way, so that the
        // readiness check and the later release cover them all.
        _dependencies[assetBundleName] = dependencies;
        foreach (var dependency in dependencies)
        {
            LoadAssetBundleInternal(dependency, isLoadingAssetBundleManifest: false);
        }
    }

    // True when the bundle lost its last holder and was unloaded.
    private static bool UnloadAssetBundleInternal(string assetBundleName)
    {
        // A bundle whose dependencies are not all loaded counts as not loaded here, so its holder
        // count stays as it is.
        var bundle = GetLoadedAssetBundle(assetBundleName);
        if (bundle is null)
        {
            return false;
        }

        var count = bundle.Release();
        if (count <= 0)
        {
            bundle.AssetBundle.Unload(false);
            _loadedAssetBundles.Remove(assetBundleName);
            return true;
        }

        EngineLog.Warning(StillReferencedWarning + assetBundleName + " : 参照カウンタ : " + count);
        return false;
    }

    private static void UnloadDependencies(string assetBundleName)
    {
        // Removing the entry while reading it ensures that one load of the bundle releases its
        // dependencies only once.
        if (!_dependencies.Remove(assetBundleName, out var dependencies))
        {
            return;
        }

        foreach (var dependency in dependencies)
        {
            UnloadAssetBundleInternal(dependency);
        }
    }

    /// <summary>
    /// Cuts at the first dot: ui.hd gives ui, and a name without a dot is its own base.
    /// </summary>
    private static string BaseOf(string name)
    {
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? name : name[..dot];
    }

    private sealed class State : IHostSlotRecord
    {
        public SceneObject? ManagerObject;
        public string BaseDownloadingURL = string.Empty;
        public AssetBundleManifest? AssetBundleManifest;
        public Dictionary<string, LoadedAssetBundle> LoadedAssetBundles = new(StringComparer.Ordinal);
        public Dictionary<string, BundleDownload> DownloadingWWWs = new(StringComparer.Ordinal);
        public List<AssetBundleLoadOperation> ProgressOperation = [];
        public Dictionary<string, string[]> Dependencies = new(StringComparer.Ordinal);
        public List<AssetBundleDownloadError> Errors = [];
        public string[] ActiveVariants = [];
        public OnDownloadError? OnDownloadErrorHandler;
        public UpdateDownloadingAsset? UpdateDownloadingAssetHandler;

        /// <summary>
        /// The copy gets its own tables and lists, so adding or removing in one State leaves the
        /// other alone. The bundles, downloads and operations inside are the same objects, holder
        /// counts included. The ordinal comparer is passed again to keep names case-sensitive.
        /// </summary>
        public object CopyForHost() => new State
        {
            ManagerObject = ManagerObject,
            BaseDownloadingURL = BaseDownloadingURL,
            AssetBundleManifest = AssetBundleManifest,
            LoadedAssetBundles = new(LoadedAssetBundles, StringComparer.Ordinal),
            DownloadingWWWs = new(DownloadingWWWs, StringComparer.Ordinal),
            ProgressOperation = [.. ProgressOperation],
            Dependencies = new(Dependencies, StringComparer.Ordinal),
            Errors = [.. Errors],
            ActiveVariants = ActiveVariants,
            OnDownloadErrorHandler = OnDownloadErrorHandler,
            UpdateDownloadingAssetHandler = UpdateDownloadingAssetHandler,
        };

        public override string ToString() =>
            $"{LoadedAssetBundles.Count} bundle(s) loaded, {DownloadingWWWs.Count} downloading, {ProgressOperation.Count} operation(s), {Errors.Count} error(s), base {BaseDownloadingURL}";
    }
}
