/*
 * Starts a scene load once the bundle holding the scene and its recorded dependencies are loaded.
 * The manager calls Update until the load has been started or refused, while the caller waits on
 * IsDone, which turns true only when the scene load itself finishes.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace BraskoSkeleton.AssetBundles;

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

        // Reached after a started and a refused load alike, so a refused one is not tried again
        // every frame.
        return false;
    }

    public override bool IsDone() => m_Request is { IsDone: true };
}
