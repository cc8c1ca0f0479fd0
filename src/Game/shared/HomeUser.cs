namespace PuzzleBattle.Game.shared;

/// <summary>The user model as the home screens read it.</summary>
internal static class HomeUser
{
    public static APILoginData.UserData? Data => UserDataManager.IsExistInstance ? UserDataManager.Instance.loginResponse?.user_data : null;

    public static APILoginData.UserInfo? Info => Data?.user_info;

    /// <summary>Free and paid crystals together, without overflow.</summary>
    public static long Crystals => Info is { } info ? (long)info.free_num + info.charge_num : 0;

    public static bool IsTutorial => UserDataManager.IsExistInstance && UserDataManager.Instance.isTutorial;

    /// <summary>Deck <paramref name="deckNo"/> (1-based; 0 for the current one), or none.</summary>
    public static DeckData? Deck(int deckNo = 0)
    {
        if (!UserDataManager.IsExistInstance || Info is not { } info)
        {
            return null;
        }

        var decks = UserDataManager.Instance.deck;
        var index = (deckNo == 0 ? info.deck_no : deckNo) - 1;
        return index >= 0 && index < decks.Length ? decks[index] : null;
    }

    /// <summary>The first shop row of the given type, or none.</summary>
    public static MasterShopPurchaseData.Param? ShopRow(int shopType) =>
        MasterDataManager.Instance.MasterShopPurchaseDataDictionary?.Values.FirstOrDefault(r => r.shop_type == shopType);

    public static string Decimal(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
