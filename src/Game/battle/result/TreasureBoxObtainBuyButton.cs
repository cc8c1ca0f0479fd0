/*
 * Shows a price on the button and decides whether the player can pay it from the balances in the
 * stored login reply. The result is kept in IsUsable, which the treasure popup also checks before
 * accepting an open click, so the rule does not rest on the button's look alone.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle.result;

/// <summary>The price button of the open layout: greyed out and off when the player cannot pay.</summary>
public class TreasureBoxObtainBuyButton : Component
{
    public Button? button;
    public Image? backgroundImage;
    public Image? iconImage;
    public Label? priceText;
    public Sprite? grayButtonSprite;
    public Label[] buttonTextList = [];
    public Color disableColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The player can pay: the button is on.</summary>
    public bool IsUsable { get; private set; } = true;

    /// <summary>Prices the button at <paramref name="num"/> of item <paramref name="itemId"/> (crystals or coins).</summary>
    public void Initialize(int itemId, int num)
    {
        var item = MasterDataManager.Instance.GetMasterItemData(itemId);
        item?.LoadIconImage(sprite =>
        {
            // The icon may arrive after the popup has closed, hence the check inside the callback.
            if (!IsDestroyed && iconImage is not null)
            {
                iconImage.Sprite = sprite;
            }
        });
        if (priceText is not null)
        {
            priceText.Text = num.ToSeparateCommaString();
        }

        var info = UserDataManager.Instance.loginResponse?.user_data.user_info;
        // Free and paid crystals count together: 30 free and 20 paid cover a price of 50. The sum
        // is made in 64 bits so two large balances cannot overflow.
        var crystals = info is null ? 0L : (long)info.free_num + info.charge_num;
        var coins = info?.silver_num ?? 0;
        // The null arm must stay first, as the later ones call methods on item. An item that is
        // neither crystal nor coin has no balance check and counts as payable.
        var usable = item switch
        {
            null => false,
            _ when item.IsCrystal() => crystals >= num,
            _ when item.IsCoin() => coins >= num,
            _ => true,
        };
        IsUsable = usable;
        if (usable)
        {
            return;
        }

        if (backgroundImage is not null)
        {
            backgroundImage.Sprite = grayButtonSprite;
        }

        if (button is not null)
        {
            button.Interactable = false;
        }

        foreach (var text in buttonTextList)
        {
            if (text is not null)
            {
                text.Color = disableColor;
            }
        }
    }
}
