using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>The unit, gacha and shop messages of the confirm-popup text table, and the selectors that show them.</summary>
internal static class ConfirmTexts
{
    public const int SkillTicketText = 1801;
    public const int NoneSkillTicketText = 1802;
    public const int MaxSkillText = 1803;
    public const int SkillLevelMaxText = 1804;
    public const int LevelTicketText = 1805;
    public const int NoneLevelTicketText = 1806;
    public const int MaxLevelText = 1807;
    public const int NeedBuyCrystalText = 1808;
    public const int OverMaxAmountText = 1809;
    public const int PurchaseCompleteText = 1810;

    /// <summary>A selector of text <paramref name="id"/> on its own object under <paramref name="owner"/>.</summary>
    public static MasterTextSelector Selector(SceneObject owner, string name, int id)
    {
        var obj = new SceneObject(name, owner.Scene);
        obj.SetParent(owner, keepWorldPosition: false);
        var selector = obj.AddComponent<MasterTextSelector>();
        selector.masterName = TextMasterDataManager.ConfirmPopupData;
        selector.id = id;
        return selector;
    }
}
