/*
 * Sets up a host for the game: its settings, the bundle loader's path and decrypt functions, the
 * built-in resources and the scene builders. Register is the way in and runs these steps in that
 * order, with the settings first because applying them also makes the host current. Scenes and
 * manager objects are handed over as delegates, so registering does not build them.
 */
using BraskoSkeleton.AssetBundles;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game;

/// <summary>Registers the game's scenes and built-in resources with a host: one builder per scene name.</summary>
public static class GameCatalogue
{
    /// <summary>Registers the game with <paramref name="host"/>, whose settings become <paramref name="options"/>.</summary>
    public static void Register(Host host, GameOptions? options = null)
    {
        // A null host throws before any setting changes. Null options become a default
        // GameOptions, which overrides no setting but still makes the host current.
        ArgumentNullException.ThrowIfNull(host);
        (options ?? new GameOptions()).ApplyTo(host);

        // The framework's own loader fetches from the content host's asset folder and reads the asset cipher.
        SimpleAssetBundleLoader.Configure(GameSettings.GetAssetBundleDownloadPath, AssetAesCryptography.Decrypt);

        RegisterResources(host.Resources);
        RegisterScenes(host.Scenes.Catalogue);
    }

    /// <summary>
    /// Binds scene names to the methods that build them. Calls that take the whole catalogue let
    /// another class add its own entries, so look there for a name missing here.
    /// </summary>
    private static void RegisterScenes(SceneCatalogue scenes)
    {
        scenes.Register(SceneName.Boot, BootScene.Build);
        scenes.Register(SceneName.Title, TitleScene.Build);
        scenes.Register(SceneName.DownLoading, DownLoadingScene.Build);
        scenes.Register(SceneName.Game_Contract, AccountScenes.BuildContract);
        scenes.Register(SceneName.Name_Input, AccountScenes.BuildNameInput);
        scenes.Register(SceneName.Password_Issue, AccountScenes.BuildPasswordIssue);
        scenes.Register(SceneName.Password_Input, AccountScenes.BuildPasswordInput);
        HomeScenes.Register(scenes);
        TutorialScenes.Register(scenes);
        scenes.Register(SceneName.Loading, LoadingScene.Build);
        scenes.Register(SceneName.Confirm, ConfirmScene.Build);
        scenes.Register(SceneName.Game, GameScene.Build);
        scenes.Register(SceneName.Ingame_Pause, GameSceneControls.BuildPausePopup);
        scenes.Register(SceneName.Treasure_Box_Obtain, TreasureBoxObtainScene.Build);
        scenes.Register(SceneName.Result, ResultScene.Build);
        scenes.Register(SceneName.Organization, OrganizationScene.Build);
        UnitsCatalogue.Register(scenes);
        CityScenes.Register(scenes);
        RewardsScenes.Register(scenes);
        RankingResultScenes.Register(scenes);
        RankingScenes.Register(scenes);
        RewardListScenes.Register(scenes);
        InformationScenes.Register(scenes);
    }

    private static void RegisterResources(ResourceCatalogue resources)
    {
        // UISettings.Load looks up this instance by the same path; without the entry it would fall
        // back to a new default on each call.
        resources.RegisterAsset(UISettings.ResourcePath, new UISettings());
        ContentCatalogue.Register(resources);
        DialogCatalogue.Register(resources);
        InformationScenes.RegisterResources(resources);
        resources.RegisterTemplate(TransitionManager.TemplatePath, () =>
        {
            var obj = new SceneObject(nameof(TransitionManager));
            obj.AddComponent<TransitionManager>();
            return obj;
        });
        resources.RegisterTemplate(MasterDataManager.TemplatePath, () =>
        {
            var obj = new SceneObject(nameof(MasterDataManager));
            // Files is set before the object is returned, and LoginMasterFiles.Shared is read when
            // the template is built, not at registration.
            obj.AddComponent<MasterDataManager>().Files = LoginMasterFiles.Shared;
            return obj;
        });
    }
}
