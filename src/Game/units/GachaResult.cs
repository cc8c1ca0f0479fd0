namespace PuzzleBattle.Game.units;

/// <summary>The hand-over that opens "Unit_Status" in result mode: a unit before and after a draw or a ticket.</summary>
public static class GachaResult
{
    public sealed class UnitResult
    {
        public bool isNew;
        public APILoginData.UnitList previousData = new();
        public APILoginData.UnitList afterData = new();
        public bool skillLevelMaxFlag;
    }
}
