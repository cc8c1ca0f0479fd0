/*
 * Tests a country row's id against the fixed ids 1 to 4, so at most one check holds and other ids
 * fail them all.
 */
namespace PuzzleBattle.Game.data.master;

public static class MasterUnitCountryDataExtension
{
    public static bool IsGiCountry(this MasterUnitCountryData.Param country) => country.id == 1;

    public static bool IsGoCountry(this MasterUnitCountryData.Param country) => country.id == 2;

    public static bool IsShokuCountry(this MasterUnitCountryData.Param country) => country.id == 3;

    public static bool IsOtherCountry(this MasterUnitCountryData.Param country) => country.id == 4;
}
