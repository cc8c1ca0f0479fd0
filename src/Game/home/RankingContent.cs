/*
 * Fills one row of the ranking list: texts and country background are set at once, while the
 * leader's picture follows when its bundle load calls back. Initialize keeps the list and the
 * row's index because OnLeaderLoaded needs both after the load.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>One ranking row.</summary>
public sealed class RankingContent : Component, IListScrollContent<APIUserRankData.RankList>
{
    public Image? backgroundImage;
    public Sprite[] backgroundSprites = [];
    public Label? rankText;
    public Image? unitImage;
    public Label? nameText;
    public Label? scoreText;
    public Label? contributeText;

    private ListScrollView<APIUserRankData.RankList>? scrollView;
    private int index;

    public void Initialize(ListScrollView<APIUserRankData.RankList> scrollView, APIUserRankData.RankList initData, int index)
    {
        this.scrollView = scrollView;
        this.index = index;
        RankingBackground.Apply(backgroundImage, backgroundSprites, initData.country);
        Set(rankText, initData.rank.ToString(CultureInfo.InvariantCulture));
        Set(nameText, initData.nickname);
        Set(scoreText, initData.score.ToSeparateCommaString());
        Set(contributeText, initData.contribute.ToSeparateCommaString());
        // A leader id of 0, or one without master data, starts no load, and the image stays as it
        // was.
        if (initData.leader_unit_id != 0 && unitImage is not null && MasterDataManager.IsExistInstance
            && MasterDataManager.Instance.GetMasterUnitData(initData.leader_unit_id) is { } unit)
        {
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(unit.asset_bundle_name, unit.icon_image_128_path, OnLeaderLoaded);
        }
    }

    private void OnLeaderLoaded(Sprite? sprite)
    {
        // The row may have gone with its screen while the picture loaded.
        if (sprite is null || IsDestroyed || unitImage is null || scrollView is null || scrollView.IsDestroyed)
        {
            return;
        }

        unitImage.Sprite = sprite;
        // The row template gives this image alpha 0, so the loaded picture would stay invisible
        // without this change to opaque white.
        unitImage.Color = Color.White;
        // Follows the colour change so that the list is notified when the row already has its new
        // colour.
        scrollView.UpdateColorInfo(SceneObject, index);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
