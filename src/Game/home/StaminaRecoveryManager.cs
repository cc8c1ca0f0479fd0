/*
 * Shows the refill's terms and carries the player's yes back to StaminaController, without sending
 * the request itself. A yes leaves a Completion in DataMessenger and closes the popup; the
 * controller's close callback then looks for it, checks price and crystals, and sends the refill.
 * Closing without a Completion sends nothing.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The popup "HP_Charge_Dialog": the refill's description and price in crystals.</summary>
public class StaminaRecoveryManager : Component
{
    public const string UnavailableMessage = "現在スタミナの回復はできません";

    public Label? descriptionText;
    public Label? priceText;
    public string descriptionString = "スタミナを{0}回復しますか？";
    public string recoveryDialogString = "スタミナが回復しました";
    public int recoveryPoint = 5;

    public void OnClickedRecovery()
    {
        var transition = TransitionManager.Instance;
        if (transition.IsTransition)
        {
            return;
        }

        // The local copy keeps the closure, which runs after this popup has closed, from holding
        // the component.
        var message = recoveryDialogString;
        // Must come before ClosePopup, whose callback reads this message.
        DataMessenger.CreateInstance(new Completion { action = () => PopupConfirmManager.CreateClosePopup(message, () => { }) });
        transition.ClosePopup();
    }

    protected override void OnStart()
    {
        if (descriptionText is not null)
        {
            descriptionText.Text = string.Format(CultureInfo.InvariantCulture, descriptionString, recoveryPoint);
        }

        if (priceText is not null)
        {
            // Without a shop row the price reads 0, yet the controller then refuses the refill
            // with UnavailableMessage.
            priceText.Text = HomeUser.Decimal(HomeUser.ShopRow(StaminaController.RecoveryShopType)?.price ?? 0);
        }
    }

    /// <summary>The refill's completion, handed from the dialog to the header when the player chose it.</summary>
    public sealed class Completion
    {
        public Action? action;
    }
}
