/*
 * Converts a present won in a gacha roll into the login data's present record through RecordCopy.
 */
namespace PuzzleBattle.Game.units;

public static class GachaRollPresentDataExtension
{
    public static APILoginData.PresentList ToLoginUnitList(this APIGachaRollData.PresentList present) => RecordCopy.To<APILoginData.PresentList>(present);
}
