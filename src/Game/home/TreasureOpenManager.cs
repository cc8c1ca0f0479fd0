using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The popup "Treasure_Box_Open": the price of opening the counting box now, and yes or no.</summary>
public class TreasureOpenManager : Component
{
    public const string UnavailableMessage = "現在宝箱をすぐに開けることはできません";

    public Label? priceText;

    /// <summary>Hands this popup's answer to the slot and closes.</summary>
    public void OnAnswer(bool open)
    {
        var transition = TransitionManager.Instance;
        if (transition.IsTransition)
        {
            return;
        }

        DataMessenger.CreateInstance(new Answer { open = open });
        transition.ClosePopup();
    }

    protected override void OnStart()
    {
        if (priceText is not null)
        {
            priceText.Text = HomeUser.Decimal(HomeUser.ShopRow(HomeTreasureBox.OpenNowShopType)?.price ?? 0);
        }
    }

    /// <summary>The popup's answer: open now for crystals, or not.</summary>
    public sealed class Answer
    {
        public bool open;
    }
}
