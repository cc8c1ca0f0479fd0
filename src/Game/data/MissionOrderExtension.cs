/*
 * Converts an order reply's mission record to the login record type through RecordCopy.
 */
namespace PuzzleBattle.Game.data;

public static class MissionOrderExtension
{
    public static APILoginData.MissionList ToLoginMissionList(this APIMissionOrderData.MissionList mission) =>
        RecordCopy.To<APILoginData.MissionList>(mission);
}
