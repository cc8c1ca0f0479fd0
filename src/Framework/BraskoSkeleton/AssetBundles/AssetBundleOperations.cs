using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;

namespace BraskoSkeleton.AssetBundles;

/// <summary>A bundle with the number of holders that asked for it.</summary>
public sealed class LoadedAssetBundle
{
    public LoadedAssetBundle(AssetBundle assetBundle)
    {
        AssetBundle = assetBundle;
        ReferencedCount = 1;
    }

    public AssetBundle AssetBundle { get; }

    public int ReferencedCount { get; private set; }

    public int Retain() => ++ReferencedCount;

    public int Release() => --ReferencedCount;
}

/// <summary>A failed bundle download, as handed to the error handler.</summary>
public sealed class AssetBundleDownloadError
{
    public AssetBundleDownloadError(string assetBundleName, string message, string title)
    {
        AssetBundleName = assetBundleName;
        Message = message;
        Title = title;
    }

    public string AssetBundleName { get; }

    public string Message { get; }

    public string Title { get; }
}

/// <summary>
/// A load the manager advances each frame until <see cref="Update"/> answers false. A per-frame task can yield
/// it: the task waits while <see cref="IsDone"/> is false.
/// </summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public object? Current => null;

    /// <summary>True: advance again next frame; false: the manager drops it.</summary>
    public abstract bool Update();

    public abstract bool IsDone();

    public bool MoveNext() => !IsDone();

    public void Reset()
    {
    }
}

public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    public abstract T? GetAsset<T>()
        where T : class;
}

/// <summary>Loads one asset of a bundle once the bundle and its dependencies are loaded.</summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    public string m_AssetBundleName;
    public string m_AssetName;
    public Type m_Type;
    public AssetBundleRequest? m_Request;

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type;
    }

    public override bool Update()
    {
        if (m_Request is not null)
        {
            return false;
        }

        if (AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName) is { } bundle)
        {
            m_Request = bundle.AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
            return false;
        }

        return true;
    }

    public override bool IsDone() => m_Request is { IsDone: true };

    public override T? GetAsset<T>()
        where T : class => m_Request is { IsDone: true } ? m_Request.Asset as T : null;
}

/// <summary>Loads the bundle list of the manifest bundle and hands it to the manager.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    public AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type)
        : base(bundleName, assetName, type)
    {
    }

    public override bool Update()
    {
        base.Update();
        if (m_Request is { IsDone: true })
        {
            AssetBundleManager.SetManifest(GetAsset<AssetBundleManifest>());
            return false;
        }

        return true;
    }
}

/// <summary>Loads a scene of a bundle, added to the open scenes or replacing them.</summary>
public sealed class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    public string m_AssetBundleName;
    public string m_LevelName;
    public bool m_IsAdditive;
    public SceneOperation? m_Request;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName, bool isAdditive)
    {
        m_AssetBundleName = assetbundleName;
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
    }

    public override bool Update()
    {
        if (m_Request is not null)
        {
            return false;
        }

        if (AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName) is null)
        {
            return true;
        }

        try
        {
            m_Request = Host.RequireCurrent().Scenes.LoadAsync(m_LevelName, m_IsAdditive ? LoadMode.Additive : LoadMode.Replace);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException)
        {
            // Never done: the waiting caller times out and cleans up.
            EngineLog.Error($"AssetBundleLoadLevelOperation: {m_AssetBundleName} cannot load the scene '{m_LevelName}': {ex.Message}");
        }

        return false;
    }

    public override bool IsDone() => m_Request is { IsDone: true };
}
