namespace PuzzleBattle.Game.units;

public static class UnitRecordCopy
{
    /// <summary>A separate record with the same seven values.</summary>
    public static APILoginData.UnitList Copy(this APILoginData.UnitList unit)
    {
        var copy = new APILoginData.UnitList();
        copy.Set(unit);
        return copy;
    }
}
