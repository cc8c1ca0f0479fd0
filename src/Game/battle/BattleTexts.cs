namespace PuzzleBattle.Game.battle;

/// <summary>The battle's texts from the game tables, with the battle's own wording when a table lacks them.</summary>
public static class BattleTexts
{
    /// <summary>The confirm-box table row of the retire question.</summary>
    public const int RetireTextId = 101;

    /// <summary>The confirm-box table row of the auto-play question.</summary>
    public const int AutoTextId = 102;

    public static string Of(MasterTextSelector? selector, string fallback)
    {
        if (selector is null || selector.masterName.Length == 0 || !ResourcesManager.IsExistInstance
            || ResourcesManager.Instance.GetResources<MasterTextData>(TextMasterDataManager.AssetBundleName, selector.masterName) is null)
        {
            return fallback;
        }

        return selector.GetString() is { Length: > 0 } text ? text : fallback;
    }
}
