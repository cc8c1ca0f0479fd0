/*
 * Writes the paid and free crystal counts from the login record into two labels when the component
 * starts; nothing here follows a later change of the balance.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>The player's paid and free crystals.</summary>
public class ShopBuyMoneyDetailManager : Component
{
    public Label? chargeText;
    public Label? freeText;

    protected override void OnStart()
    {
        var info = UserDataManager.Instance.loginResponse?.user_data.user_info;
        if (info is null)
        {
            // Without a login record the labels keep the text they were built with.
            return;
        }

        if (chargeText is not null)
        {
            chargeText.Text = info.charge_num.ToString(CultureInfo.InvariantCulture);
        }

        if (freeText is not null)
        {
            freeText.Text = info.free_num.ToString(CultureInfo.InvariantCulture);
        }
    }
}
