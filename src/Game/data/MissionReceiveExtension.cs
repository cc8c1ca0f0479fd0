/*
 * Converts the present and city records of a mission receive reply to the login reply's types
 * through RecordCopy.
 */
namespace PuzzleBattle.Game.data;

public static class MissionReceiveExtension
{
    public static APILoginData.PresentList ToLoginPresent(this APIMissionReceiveData.PresentList present) =>
        RecordCopy.To<APILoginData.PresentList>(present);

    public static APILoginData.CityList ToCityList(this APIMissionReceiveData.CityList city) =>
        RecordCopy.To<APILoginData.CityList>(city);

    /// <summary>
    /// Sets building_clear alone; the record's other values stay as they were.
    /// </summary>
    public static void SetAllCleared(this APILoginData.CityList city) => city.building_clear = 1;
}
