/*
 * Gives each scene one compile-time string, so callers such as TransitionButton name a scene
 * through a checked symbol instead of a loose literal. The names array repeats the same constants
 * in the same order, for code that needs to walk or index the whole list. The two are kept in step
 * by hand: a scene added or moved has to be changed in both places.
 */
namespace PuzzleBattle.Framework;

/// <summary>The names of every scene of the app, in build order.</summary>
public static class SceneName
{
    /// <summary>
    /// Being const, the value is copied at compile time into the assemblies that use it, so a
    /// changed text reaches them only after they are rebuilt.
    /// </summary>
    public const string Boot = "Boot";
    public const string Title = "Title";
    public const string Battle_Record = "Battle_Record";
    public const string Main = "Main";
    /// <summary>
    /// TransitionButton.TransitionGame passes this name to TransitionManager.LoadSceneFadeEffect,
    /// so changing its text changes the scene that call asks for.
    /// </summary>
    public const string Game = "Game";
    public const string Game_Contract = "Game_Contract";
    public const string Ingame_Pause = "Ingame_Pause";
    public const string Home = "Home";
    public const string Home_Affiliation = "Home_Affiliation";
    public const string Confirm = "Confirm";
    public const string Gacha = "Gacha";
    public const string GachaConfirm = "GachaConfirm";
    public const string GachaProbability = "GachaProbability";
    public const string Config = "Config";
    /// <summary>
    /// The capital L is part of the value: C# string equality is case-sensitive, so "Downloading"
    /// would not match it.
    /// </summary>
    public const string DownLoading = "DownLoading";
    public const string Result = "Result";
    public const string Name_Input = "Name_Input";
    public const string Organization = "Organization";
    public const string Unit_Status = "Unit_Status";
    public const string Loading = "Loading";
    public const string Shop = "Shop";
    public const string Shop_Age_Confirm = "Shop_Age_Confirm";
    public const string Shop_BuyCoin = "Shop_BuyCoin";
    public const string Shop_Money_Detail = "Shop_Money_Detail";
    public const string Information = "Information";
    public const string Treasure_Box_Open = "Treasure_Box_Open";
    public const string Treasure_Box_Obtain = "Treasure_Box_Obtain";
    public const string Treasure_Box_OpenError = "Treasure_Box_OpenError";
    public const string Tutorial_Finger = "Tutorial_Finger";
    public const string Tutorial_Gacha = "Tutorial_Gacha";
    public const string Tutorial_Popup1 = "Tutorial_Popup1";
    public const string Tutorial_Popup2 = "Tutorial_Popup2";
    public const string Tutorial_Popup3 = "Tutorial_Popup3";
    public const string Tutorial_Popup4 = "Tutorial_Popup4";
    public const string Tutorial_List = "Tutorial_List";
    public const string Password_Input = "Password_Input";
    public const string Password_Issue = "Password_Issue";
    public const string City = "City";
    public const string City_BuildingInfo = "City_BuildingInfo";
    public const string City_BuildingInfo_Detail = "City_BuildingInfo_Detail";
    public const string City_BuildingInfo_Detail_Event = "City_BuildingInfo_Detail_Event";
    public const string Rewards = "Rewards";
    public const string Reward_List = "Reward_List";
    public const string HP_Charge_Dialog = "HP_Charge_Dialog";
    public const string Ranking = "Ranking";
    public const string Result_Daily = "Result_Daily";
    public const string Result_Weekly = "Result_Weekly";
    public const string Webview = "Webview";
    public const string Reward_All_Get = "Reward_All_Get";
    /// <summary>
    /// Stands last, at index 49 of names, and not beside the other City_BuildingInfo names: placed
    /// there, it would shift Rewards to Reward_All_Get by one index.
    /// </summary>
    public const string City_BuildingInfo_Raid = "City_BuildingInfo_Raid";

    /// <summary>
    /// Holds the 50 constants in declaration order, so Boot is at index 0, Main at 3 and Home at 7.
    /// The readonly keyword fixes only the reference; the elements can still be written, so callers
    /// have to leave them alone.
    /// </summary>
    public static readonly string[] names =
    {
        Boot, Title, Battle_Record, Main, Game, Game_Contract, Ingame_Pause, Home, Home_Affiliation, Confirm,
        Gacha, GachaConfirm, GachaProbability, Config, DownLoading, Result, Name_Input, Organization, Unit_Status, Loading,
        Shop, Shop_Age_Confirm, Shop_BuyCoin, Shop_Money_Detail, Information, Treasure_Box_Open, Treasure_Box_Obtain,
        Treasure_Box_OpenError, Tutorial_Finger, Tutorial_Gacha, Tutorial_Popup1, Tutorial_Popup2, Tutorial_Popup3,
        Tutorial_Popup4, Tutorial_List, Password_Input, Password_Issue, City, City_BuildingInfo, City_BuildingInfo_Detail,
        City_BuildingInfo_Detail_Event, Rewards, Reward_List, HP_Charge_Dialog, Ranking, Result_Daily, Result_Weekly,
        Webview, Reward_All_Get, City_BuildingInfo_Raid,
    };
}
