/*
 * Checks by reflection that the name tables agree in their two forms, the public names array and
 * the string constants, and pins the layer tables separately. Each row of table data pairs a type
 * with its expected names, and one theory compares both forms with that row. A name added to a
 * table therefore needs the same entry here, at the same position.
 */
using System.Reflection;

namespace PuzzleBattle.Framework.Tests;

public class NameTableTests
{
    public static TheoryData<Type, string[]> Tables => new()
    {
        {
            typeof(SceneName),
            new[]
            {
                "Boot", "Title", "Battle_Record", "Main", "Game", "Game_Contract", "Ingame_Pause", "Home", "Home_Affiliation",
                "Confirm", "Gacha", "GachaConfirm", "GachaProbability", "Config", "DownLoading", "Result", "Name_Input",
                "Organization", "Unit_Status", "Loading", "Shop", "Shop_Age_Confirm", "Shop_BuyCoin", "Shop_Money_Detail",
                "Information", "Treasure_Box_Open", "Treasure_Box_Obtain", "Treasure_Box_OpenError", "Tutorial_Finger",
                "Tutorial_Gacha", "Tutorial_Popup1", "Tutorial_Popup2", "Tutorial_Popup3", "Tutorial_Popup4", "Tutorial_List",
                "Password_Input", "Password_Issue", "City", "City_BuildingInfo", "City_BuildingInfo_Detail",
                "City_BuildingInfo_Detail_Event", "Rewards", "Reward_List", "HP_Charge_Dialog", "Ranking", "Result_Daily",
                "Result_Weekly", "Webview", "Reward_All_Get", "City_BuildingInfo_Raid",
            }
        },
        {
            typeof(TagName),
            new[]
            {
                "Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController",
                "SlideRoot", "Transition", "Messenger", "DecideButton", "CloseButton", "BackKey",
            }
        },
        { typeof(SortingLayerName), new[] { "Default", "DragObject" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryNameIsAConstantOfItsOwnNameListedInOrder(Type table, string[] expected)
    {
        var names = (string[])table.GetField("names", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        // IsLiteral keeps the constants and drops the names array, which is a public static field
        // too. The order in which GetFields returns them is compared with the row as well.
        var constants = table.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (f.Name, Value: (string)f.GetRawConstantValue()!))
            .ToArray();

        Assert.Equal(expected, names);
        Assert.Equal(expected, constants.Select(c => c.Name));
        // A constant such as Battle_Record has to hold exactly "Battle_Record"; a value spelled
        // differently fails here even when the identifier is right.
        Assert.All(constants, c => Assert.Equal(c.Name, c.Value));
    }

    [Fact]
    public void TheGamesOwnLayerIsNumberEight()
    {
        // The array has a slot for each of 32 layer numbers, so the index of "puzzle" is its layer
        // number.
        Assert.Equal(32, LayerName.names.Length);
        Assert.Equal("puzzle", LayerName.names[8]);
        Assert.Empty(NavMeshLayerName.names);
    }
}
