
namespace PuzzleBattle.Server;

/// <summary>
/// The crystal prices the shop table gives by row type: the first row of a type sets its price. A type without a row
/// has no price, and what it pays for is refused (the client refuses it too).
/// </summary>
public sealed class ShopPrices
{
    private readonly Dictionary<int, int> _prices = [];

    public ShopPrices(IEnumerable<MasterShopPurchaseData.Param> rows)
    {
        foreach (var row in rows)
        {
            _prices.TryAdd(row.shop_type, row.price);
        }
    }

    public static ShopPrices FromContent() => new(ServerMasterRows.Read<MasterShopPurchaseData.Param>("mst_shop_purchase"));

    /// <summary>The price of the first row of <paramref name="shopType"/>; none without one.</summary>
    public int? Of(int shopType) => _prices.TryGetValue(shopType, out var price) ? price : null;

    /// <summary>Forgets the rows of a type, as a shop table without them would.</summary>
    public void Remove(int shopType) => _prices.Remove(shopType);
}
