/*
 * Turns a result reply's item into the login model's item record.
 */
namespace PuzzleBattle.Game.data;

public static class UserResultExtension
{
    public static APILoginData.ItemList ToLoginItem(this APIUserResultData.ItemList item) =>
        RecordCopy.To<APILoginData.ItemList>(item);
}
