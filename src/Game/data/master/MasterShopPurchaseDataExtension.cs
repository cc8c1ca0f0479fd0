/*
 * Tests a shop product's shop_type against two fixed codes; any other value fails both checks.
 */
namespace PuzzleBattle.Game.data.master;

public static class MasterShopPurchaseDataExtension
{
    public static bool IsShopCoin(this MasterShopPurchaseData.Param product) => product.shop_type == 1;

    public static bool IsShopBeginnerPack(this MasterShopPurchaseData.Param product) => product.shop_type == 4;
}
