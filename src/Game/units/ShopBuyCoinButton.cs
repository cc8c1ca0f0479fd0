/*
 * Shows one product row's name and price and, on a tap, passes that same row to the callback
 * received with it, so Initialize has to run before a tap has any effect.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>One product of the crystal shop.</summary>
public class ShopBuyCoinButton : Component
{
    public Label? descriptionText;
    public Label? priceText;
    public MasterShopPurchaseData.Param? masterData;
    public Action<MasterShopPurchaseData.Param>? onClickedButton;

    public void Initialize(MasterShopPurchaseData.Param row, Action<MasterShopPurchaseData.Param> callback)
    {
        masterData = row;
        onClickedButton = callback;
        if (descriptionText is not null)
        {
            descriptionText.Text = row.product_name;
        }

        if (priceText is not null)
        {
            // The invariant culture keeps the digits independent of the device's locale: a price
            // of 120 shows as 120円.
            priceText.Text = row.price.ToString(CultureInfo.InvariantCulture) + "円";
        }
    }

    public void OnClickedButton()
    {
        if (masterData is not null)
        {
            onClickedButton?.Invoke(masterData);
        }
    }
}
