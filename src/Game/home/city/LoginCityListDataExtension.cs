namespace PuzzleBattle.Game.home.city;

/// <summary>A player building row's state: <c>building_clear</c> 0 not cleared, 1 cleared, 2 next map released.</summary>
public static class LoginCityListDataExtension
{
    public static bool IsNotClear(this APILoginData.CityList row) => row.building_clear == 0;

    public static bool IsCleared(this APILoginData.CityList row) => row.building_clear == 1;

    public static bool IsNextMapReleased(this APILoginData.CityList row) => row.building_clear == 2;
}
