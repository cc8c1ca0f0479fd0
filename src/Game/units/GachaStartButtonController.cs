/*
 * Holds what one start button costs and shows, and carries a click through to the draw. Initialize
 * has to run first: it stores the gacha row and chooses between paying with a ticket and paying
 * the row's price. A click passes the stored values to the confirmation popup through
 * DataMessenger, and the popup's Yes callback starts the draw with the row's id and this button's
 * count.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>One start button of the gacha popup (one draw or ten), with the ticket path of the one-draw crystal gacha.</summary>
public class GachaStartButtonController : Component
{
    public const int MaxShownTickets = 99;

    public Label? buttonText;
    public Image? consumeItemIcon;
    public Label? consumeItemNum;
    public Sprite? silverSprite;
    public Sprite? goldSprite;
    public int gachaCount = 1;

    public APILoginData.MstGachaList? masterGacha;
    public int price;
    public int haveNum;
    public bool isShowHaveNum;

    public enum ConsumeItem
    {
        Silver = 0,
        Gold = 1,
    }

    /// <summary>The gacha ticket: the first item row of type 1.</summary>
    public static MasterItemData.Param? GachaTicket =>
        Array.Find(MasterDataManager.Instance.MasterItemDataObject.list, i => i.IsGachaTicket());

    public void Initialize(APILoginData.MstGachaList row)
    {
        ArgumentNullException.ThrowIfNull(row);
        masterGacha = row;
        // Cleared first so that a button set up again for another row does not keep the ticket
        // display.
        isShowHaveNum = false;
        var ticket = GachaTicket;
        var owned = ticket is null ? 0 : OwnedCount(ticket.id);
        // The ticket replaces the price only for a crystal row of one draw with at least one
        // ticket owned; any other row falls through to its normal price.
        if (row.consume_type == 1 && row.count == 1 && ticket is not null && owned > 0)
        {
            ticket.LoadIconImage(sprite =>
            {
                // The icon may arrive after the button is gone or has been set up for a row paid
                // by price. The flag is false in that second case, so the late ticket icon does
                // not overwrite the currency icon.
                if (consumeItemIcon.IsAlive() && sprite is not null && isShowHaveNum)
                {
                    consumeItemIcon.Sprite = sprite;
                }
            });
            // Only the text is capped: with 150 tickets it reads 1(99), while haveNum keeps 150.
            SetText(consumeItemNum, "1(" + Math.Clamp(owned, 0, MaxShownTickets).ToString(CultureInfo.InvariantCulture) + ")");
            SetColor();
            price = 1;
            haveNum = owned;
            isShowHaveNum = true;
            SetText(buttonText, "ガチャ(所持)");
            return;
        }

        if (consumeItemIcon is not null)
        {
            consumeItemIcon.Sprite = row.consume_type == 1 ? goldSprite : silverSprite;
        }

        SetText(buttonText, "ガチャ");
        SetColor();
        SetText(consumeItemNum, row.price.ToString(CultureInfo.InvariantCulture));
        price = row.price;
        haveNum = 0;
    }

    public void OnStartGacha()
    {
        // Clicks are ignored before Initialize has run and while a scene transition is in
        // progress.
        if (masterGacha is null || TransitionManager.Instance.IsTransition)
        {
            return;
        }

        // The message is created before the popup is loaded, so the data is there when the popup
        // opens.
        DataMessenger.CreateInstance(new GachaConfirmManager.ConfirmInfo
        {
            itemSprite = consumeItemIcon?.Sprite,
            price = price,
            haveNum = haveNum,
            isShowHaveNum = isShowHaveNum,
            onYesButton = OnConfirmYesButton,
        });
        TransitionManager.Instance.LoadPopupScene(SceneName.GachaConfirm, null, null);
    }

    public void OnConfirmYesButton()
    {
        if (masterGacha is not null)
        {
            GachaManager.Instance?.StartGacha(masterGacha.id, gachaCount);
        }
    }

    /// <summary>
    /// Counts as zero when there is no login data or no row for the item, which leads Initialize to
    /// the normal price.
    /// </summary>
    private static int OwnedCount(int itemId) =>
        UserDataManager.Instance.loginResponse is { } login ? Array.Find(login.user_data.item_list, i => i.item_id == itemId)?.num ?? 0 : 0;

    private void SetColor()
    {
        if (consumeItemIcon is not null)
        {
            consumeItemIcon.Color = Color.White;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
