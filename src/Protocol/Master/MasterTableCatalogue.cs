namespace PuzzleBattle.Protocol.Master;

/// <summary>The master tables the client knows: the file name pattern and row type of each.</summary>
public static class MasterTableCatalogue
{
    public sealed record Table(string FileNameFormat, Type RowType)
    {
        public string MstName => TableName(FileNameFormat);
    }

    /// <summary>The 18 tables in the order the manager loads them.</summary>
    public static IReadOnlyList<Table> Loaded { get; } =
    [
        Of<MasterCityBuildingData, MasterCityBuildingData.Param>(),
        Of<MasterCityBuildingSpriteData, MasterCityBuildingSpriteData.Param>(),
        Of<MasterMissionData, MasterMissionData.Param>(),
        Of<MasterSkillConditionData, MasterSkillConditionData.Param>(),
        Of<MasterSkillData, MasterSkillData.Param>(),
        Of<MasterSkillEffectData, MasterSkillEffectData.Param>(),
        Of<MasterSkillIconData, MasterSkillIconData.Param>(),
        Of<MasterUnitCountryData, MasterUnitCountryData.Param>(),
        Of<MasterUnitData, MasterUnitData.Param>(),
        Of<MasterUnitLevelExpData, MasterUnitLevelExpData.Param>(),
        Of<MasterUnitSkillLevelExpData, MasterUnitSkillLevelExpData.Param>(),
        Of<MasterShopMaxAmountData, MasterShopMaxAmountData.Param>(),
        Of<MasterShopPurchaseData, MasterShopPurchaseData.Param>(),
        Of<MasterItemData, MasterItemData.Param>(),
        Of<MasterPlayerLevelExpDataData, MasterPlayerLevelExpDataData.Param>(),
        Of<MasterMissionTextDataData, MasterMissionTextDataData.Param>(),
        Of<MasterUnitScoreLevelExpDataData, MasterUnitScoreLevelExpDataData.Param>(),
        Of<MasterRaidData, MasterRaidData.Param>(),
    ];

    /// <summary>Every table, the loaded ones first, then those only downloaded.</summary>
    public static IReadOnlyList<Table> All { get; } = [.. Loaded, Of<MasterPlayerLevelRewardDataData, MasterPlayerLevelRewardDataData.Param>()];

    private static Table Of<THolder, TParam>()
        where THolder : MasterTable<TParam>, new()
        where TParam : MasterRow
        => new(new THolder().FileNameFormat, typeof(TParam));

    /// <summary>The table name of a file name pattern: "mst_unit_{0}.txt" gives "mst_unit".</summary>
    /// <exception cref="ArgumentException">The pattern does not end with "_{0}.txt".</exception>
    public static string TableName(string fileNameFormat)
    {
        const string IndexSuffix = "_{0}.txt";
        var end = fileNameFormat.IndexOf(IndexSuffix, StringComparison.Ordinal);
        if (end <= 0)
        {
            throw new ArgumentException($"Master file pattern '{fileNameFormat}' does not end with '{IndexSuffix}'.", nameof(fileNameFormat));
        }

        return fileNameFormat[..end];
    }
}
