namespace PuzzleBattle.Game.battle.result;

/// <summary>The <c>treasure/open</c> reply's records as user-model records.</summary>
public static class TreasureOpenDataExtension
{
    public static APILoginData.PresentList ToLoginPresentList(this APITreasureOpenData.PresentList present) =>
        RecordCopy.To<APILoginData.PresentList>(present);

    /// <summary>The short unit row carries no skill experience: the record's stays 0.</summary>
    public static APILoginData.UnitList ToLoginUnitList(this APITreasureOpenData.UnitList unit) =>
        RecordCopy.To<APILoginData.UnitList>(unit);
}
