namespace PuzzleBattle.Game.data;

/// <summary>Conversions of the "shop/purchase" reply into the user model's records.</summary>
public static class ShopPurchaseDataExtension
{
    public static APILoginData.PresentList ToLoginPresentList(this APIShopPurchaseData.PresentList row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return RecordCopy.To<APILoginData.PresentList>(row);
    }
}
