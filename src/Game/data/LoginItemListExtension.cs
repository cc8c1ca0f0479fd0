/*
 * Tells three kinds of ticket apart by item_id alone, with no master table lookup; an item with id
 * 1002 passes only IsSkillTicket.
 */
namespace PuzzleBattle.Game.data;

/// <summary>Owned items by their fixed ids.</summary>
public static class LoginItemListExtension
{
    public const int GachaTicketId = 1001;
    public const int SkillTicketId = 1002;
    /// <summary>
    /// Internal, unlike the two ids above, so other assemblies have to test through IsLvUpTicket.
    /// </summary>
    internal const int LvUpTicketId = 1003;

    public static bool IsGachaTicket(this APILoginData.ItemList item) => item.item_id == GachaTicketId;

    public static bool IsSkillTicket(this APILoginData.ItemList item) => item.item_id == SkillTicketId;

    public static bool IsLvUpTicket(this APILoginData.ItemList item) => item.item_id == LvUpTicketId;
}
