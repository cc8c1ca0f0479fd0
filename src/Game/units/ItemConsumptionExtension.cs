/*
 * Converts a unit from an item consumption reply into the login data's unit record through
 * RecordCopy.
 */
namespace PuzzleBattle.Game.units;

public static class ItemConsumptionExtension
{
    public static APILoginData.UnitList ToLoginUnit(this APIUserItemConsumptionData.UnitList unit) => RecordCopy.To<APILoginData.UnitList>(unit);
}
