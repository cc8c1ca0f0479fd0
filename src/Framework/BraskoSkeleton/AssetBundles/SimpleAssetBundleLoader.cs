using System.Collections;
using System.Numerics;
using System.Text;
using BraskoSkeleton.Resource;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Framework;
using PuzzleBattle.Framework.Dialog;

namespace BraskoSkeleton.AssetBundles;

/// <summary>
/// The framework's easy front of <see cref="AssetBundleManager"/>: load requests wait in a queue and run one at
/// a time; each step (the manifest, then the asset or scene) must finish within <see cref="TIME_OUT_LIMIT"/>
/// seconds of scaled time. A failure asks with a Yes/No dialog whether to try again (<see cref="RETRY_COUNT"/>
/// tries in all); giving up drops every queued request, and each dropped request is told through its failure
/// callback. Where bundles come from and how enciphered assets are read are the app's: it gives them with
/// <see cref="Configure"/> before the loader is first used.
/// </summary>
public sealed class SimpleAssetBundleLoader : SingletonManager<SimpleAssetBundleLoader>
{
    public const float TIME_OUT_LIMIT = 3.0f;
    public const int RETRY_COUNT = 3;
    internal const string ErrorTitle = AssetBundleManager.ErrorTitle;
    internal const string ManifestFailedMessage = "Manifestのダウンロードに失敗しました";
    internal const string AssetMissingMessage = "アセットの取得に失敗しました : ";
    internal const string TimeOutMessage = "通信タイムアウト\nリトライしますか？";
    public const string BundlePathFormat = "bundle://{0}/{1}";
    private static readonly CompositeFormat BundlePathFormatParsed = CompositeFormat.Parse(BundlePathFormat);

    private static readonly HostLocal<Source?> Given = new("SimpleAssetBundleLoader.Given", (Source?)null, HostSlotLife.Kept);

    private readonly Queue<AssetBundleLoadInfo> _loadBundleList = new();
    private AssetBundleLoadInfo? _currentLoadBundle;
    private FrameTask? _loadTask;

    // Counts the tries started and stopped, so that a try's code that goes on after its stop does nothing more.
    private int _run;
    private YesNoDialog? _failureDialog;

    /// <summary>Requests waiting or running, the running one first.</summary>
    public IReadOnlyCollection<AssetBundleLoadInfo> Queue => _loadBundleList;

    internal AssetBundleLoadInfo? CurrentRequest => _currentLoadBundle;

    /// <summary>The retry dialog while it is open.</summary>
    internal YesNoDialog? FailureDialog => _failureDialog is { IsDestroyed: false } open ? open : null;

    /// <summary>
    /// Gives the running host's loader its base address (read when the loader is made; bundles are fetched from
    /// it followed by the platform folder and "/") and the decipher of enciphered assets, which may throw a
    /// <see cref="System.Security.Cryptography.CryptographicException"/> for bytes it cannot read.
    /// </summary>
    public static void Configure(Func<string> baseUrl, Func<byte[], byte[]> decrypt)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(decrypt);
        Given.Value = new Source(baseUrl, decrypt);
    }

    public void LoadAsset<T>(string assetBundleName, string assetName, Action<T>? onSuccess, Action? onFailed)
        where T : class =>
        LoadAssetBundle(assetBundleName, assetName, () => StartLoad(AssetTask(assetBundleName, assetName, onSuccess, unloadAfterSuccess: true)), onFailed, isRegister: false);

    /// <summary>Loads an asset and keeps its bundle registered with the resource facade; a bundle registered
    /// already answers at once from the facade.</summary>
    public void RegisterAsset<T>(string assetBundleName, string assetName, Action<T?>? onSuccess, Action? onFailed)
        where T : class
    {
        if (ResourceManager.IsRegisterAssetBundle(assetBundleName))
        {
            onSuccess?.Invoke(ResourceManager.LoadAsset<T>(string.Format(System.Globalization.CultureInfo.InvariantCulture, BundlePathFormatParsed, assetBundleName, assetName)));
            return;
        }

        Action<T>? found = onSuccess is null ? null : asset => onSuccess(asset);
        LoadAssetBundle(assetBundleName, assetName, () => StartLoad(AssetTask(assetBundleName, assetName, found, unloadAfterSuccess: false)), onFailed, isRegister: true);
    }

    public void LoadLevel(string assetBundleName, string levelName, bool isAdditive, Action? onSuccess, Action? onFailed) =>
        LoadAssetBundle(assetBundleName, levelName, () => StartLoad(SceneTask(assetBundleName, levelName, isAdditive, onSuccess)), onFailed, isRegister: false);

    /// <summary>Loads a text asset of enciphered bytes and hands them deciphered; bytes that cannot be
    /// deciphered go to <paramref name="onFailed"/>.</summary>
    public void LoadDecryptAssetBundle(string assetBundleName, string assetName, Action<byte[]>? callBack, Action? onFailed) =>
        LoadAsset<TextAsset>(assetBundleName, assetName, text => Hand(Decipher(text, assetBundleName), callBack, onFailed), onFailed);

    /// <summary>Loads an enciphered PNG or JPEG picture and hands a sprite of the whole of it; a picture that
    /// cannot be read goes to <paramref name="onFailed"/>.</summary>
    public void LoadDecryptSprite(string assetBundleName, string assetName, Action<Sprite>? callBack, Action? onFailed) =>
        LoadDecryptAssetBundle(assetBundleName, assetName, bytes => Hand(MakeSprite(bytes, assetName), callBack, onFailed), onFailed);

    /// <summary>Queues a request with its start action; it starts at once when none is running.</summary>
    public void LoadAssetBundle(string assetBundleName, string assetName, Action loadAsset, Action? onFailed, bool isRegister)
    {
        _loadBundleList.Enqueue(new AssetBundleLoadInfo
        {
            assetBundleName = assetBundleName,
            assetName = assetName,
            loadAssetHandler = loadAsset,
            onFailedHandler = onFailed,
            retryCount = 1,
            isRegister = isRegister,
        });
        if (_currentLoadBundle is null)
        {
            AssetBundleLoadStart();
        }
    }

    /// <summary>The download progress the bundle manager reports; nothing is shown.</summary>
    public void UpdateProgress(string name, float progress)
    {
    }

    /// <summary>Ends the running try, cleans the bundle's download data, tells the request and asks whether to
    /// retry. While that question is open, further reports only clean their bundle's data.</summary>
    public void AssetBundleLoadFailed(AssetBundleDownloadError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (FailureDialog is not null || _currentLoadBundle is not { } current)
        {
            AssetBundleManager.CleanDownloadingData(error.AssetBundleName);
            return;
        }

        StopLoad();
        AssetBundleManager.CleanDownloadingData(error.AssetBundleName);
        Tell(current.onFailedHandler);
        _failureDialog = YesNoDialog.Create(error.Title, error.Message, OnRetryChosen, OnGiveUpChosen);
        if (_failureDialog is null)
        {
            OnLoadComplete();
            return;
        }

        _failureDialog.Show();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        SceneObject.MarkPersistent();
        AssetBundleManager.SetBaseURL(Required().BaseURL());
        AssetBundleManager.UpdateDownloadingAssetHandler = UpdateProgress;
        AssetBundleManager.OnDownloadErrorHandler = AssetBundleLoadFailed;
    }

    protected override void OnDestroy()
    {
        if (AssetBundleManager.OnDownloadErrorHandler == AssetBundleLoadFailed)
        {
            AssetBundleManager.OnDownloadErrorHandler = null;
            AssetBundleManager.UpdateDownloadingAssetHandler = null;
        }

        base.OnDestroy();
    }

    private void AssetBundleLoadStart()
    {
        _currentLoadBundle ??= _loadBundleList.Count > 0 ? _loadBundleList.Peek() : null;
        _currentLoadBundle?.loadAssetHandler?.Invoke();
    }

    private void AssetBundleLoadSuccess(bool isUnload)
    {
        _loadTask = null;
        _currentLoadBundle = null;
        var done = _loadBundleList.Dequeue();
        if (isUnload)
        {
            AssetBundleManager.UnloadAssetBundle(AssetBundleManager.RemapVariantName(done.assetBundleName));
        }

        if (_loadBundleList.Count == 0)
        {
            OnLoadComplete();
        }
        else
        {
            AssetBundleLoadStart();
        }
    }

    private void OnRetryChosen()
    {
        _failureDialog = null;
        OnTimeOut();
    }

    private void OnGiveUpChosen()
    {
        _failureDialog = null;
        OnLoadComplete();
    }

    private void OnTimeOut()
    {
        if (_currentLoadBundle is not { } current || current.retryCount >= RETRY_COUNT)
        {
            OnLoadComplete();
            return;
        }

        current.retryCount++;
        AssetBundleLoadStart();
    }

    // Ends the run; the requests still waiting behind the current one are dropped and told.
    private void OnLoadComplete()
    {
        StopLoad();
        var current = _currentLoadBundle;
        _currentLoadBundle = null;
        var dropped = _loadBundleList.Where(r => !ReferenceEquals(r, current)).ToArray();
        _loadBundleList.Clear();
        foreach (var request in dropped)
        {
            Tell(request.onFailedHandler);
        }
    }

    private void StartLoad(IEnumerator task)
    {
        StopLoad();
        _loadTask = StartTask(task);
    }

    private void StopLoad()
    {
        _run++;
        var task = _loadTask;
        _loadTask = null;
        if (task is not null && !IsDestroyed)
        {
            StopTask(task);
        }
    }

    private IEnumerator AssetTask<T>(string assetBundleName, string assetName, Action<T>? callBack, bool unloadAfterSuccess)
        where T : class
    {
        var run = _run;
        foreach (var step in LoadManifest())
        {
            yield return step;
        }

        if (run != _run)
        {
            yield break;
        }

        var op = AssetBundleManager.LoadAssetAsync(assetBundleName, assetName, typeof(T));
        yield return TimeOutCheck(op);
        if (!op.IsDone())
        {
            Fail(assetBundleName, TimeOutMessage);
            yield break;
        }

        var asset = op.GetAsset<T>();
        if (asset is null)
        {
            Fail(assetBundleName, AssetMissingMessage + assetName);
            yield break;
        }

        if (_currentLoadBundle is { isRegister: true } && op is AssetBundleLoadAssetOperationFull full)
        {
            ResourceManager.RegisterAssetBundle(assetBundleName, AssetBundleManager.GetLoadedAssetBundle(full.m_AssetBundleName)?.AssetBundle);
        }

        Tell(callBack, asset);
        AssetBundleLoadSuccess(unloadAfterSuccess);
    }

    private IEnumerator SceneTask(string assetBundleName, string levelName, bool isAdditive, Action? onSuccess)
    {
        var run = _run;
        foreach (var step in LoadManifest())
        {
            yield return step;
        }

        if (run != _run)
        {
            yield break;
        }

        var op = AssetBundleManager.LoadLevelAsync(assetBundleName, levelName, isAdditive);
        yield return TimeOutCheck(op);
        if (!op.IsDone())
        {
            Fail(assetBundleName, TimeOutMessage);
            yield break;
        }

        Tell(onSuccess);
        AssetBundleLoadSuccess(true);
    }

    // Waits for the engine's bundle cache and, when the manifest is not loaded yet, for its download; a manifest
    // that does not come in time fails the request.
    private IEnumerable<object?> LoadManifest()
    {
        while (!Host.BundleCache.Ready)
        {
            yield return null;
        }

        var manifest = AssetBundleManager.Initialize();
        if (manifest is null)
        {
            yield break;
        }

        yield return TimeOutCheck(manifest);
        if (!manifest.IsDone())
        {
            Fail(AssetBundleManager.GetPlatformName() ?? string.Empty, ManifestFailedMessage);
        }
    }

    private IEnumerator TimeOutCheck(AssetBundleLoadOperation operation)
    {
        var limit = TIME_OUT_LIMIT;
        while (!operation.IsDone())
        {
            limit -= Host.Clock.DeltaTime;
            if (limit < 0f)
            {
                yield break;
            }

            yield return null;
        }
    }

    private void Fail(string assetBundleName, string message) =>
        AssetBundleLoadFailed(new AssetBundleDownloadError(assetBundleName, message, ErrorTitle));

    private static Source Required() => Given.Value
        ?? throw new InvalidOperationException("SimpleAssetBundleLoader: no base address and cipher were given; call SimpleAssetBundleLoader.Configure first.");

    private static byte[]? Decipher(TextAsset text, string assetBundleName)
    {
        try
        {
            return Required().Decrypt(text.Bytes);
        }
        catch (System.Security.Cryptography.CryptographicException ex)
        {
            EngineLog.Error($"SimpleAssetBundleLoader: {assetBundleName}/{text.Name} cannot be deciphered: {ex.Message}");
            return null;
        }
    }

    private static Sprite? MakeSprite(byte[] bytes, string name)
    {
        var texture = new Texture(0, 0, TextureFormat.RGBA4444, mipChain: false) { Name = name, FilterMode = FilterMode.Bilinear };
        if (!texture.LoadImage(bytes))
        {
            return null;
        }

        return new Sprite(name, texture, 0f, 0f, texture.Width, texture.Height, new Vector2(0.5f, 0.5f), 100f);
    }

    private static void Hand<T>(T? value, Action<T>? callBack, Action? onFailed)
        where T : class
    {
        if (value is null)
        {
            onFailed?.Invoke();
        }
        else
        {
            callBack?.Invoke(value);
        }
    }

    private static void Tell(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void Tell<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private sealed record Source(Func<string> BaseURL, Func<byte[], byte[]> Decrypt);
}
