/*
 * Copies a received present's unit into the login model's unit type through RecordCopy.
 */
namespace PuzzleBattle.Game.home;

public static class RewardsUnitDataExtension
{
    public static APILoginData.UnitList ToLoginUnit(this APIPresentReceiveData.UnitList unit) => RecordCopy.To<APILoginData.UnitList>(unit);
}
