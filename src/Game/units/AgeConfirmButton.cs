/*
 * Labels one age bracket from masterId and, on a click, leaves that bracket's shop limit row in
 * DataMessenger before closing the popup, so whoever opened it can pick the row up.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>One bracket of "Shop_Age_Confirm": hands its cap row over and closes the popup.</summary>
public class AgeConfirmButton : Component
{
    public Label? age;
    public Label? limit;
    public int masterId;

    protected override void OnStart()
    {
        var texts = TextMasterDataManager.Instance;
        if (age is not null)
        {
            age.Text = texts.GetMasterTextAgeConfirmDataText(masterId);
        }

        if (limit is not null)
        {
            limit.Text = texts.GetMasterTextAgeConfirmLimitDataText(masterId);
        }
    }

    public void OnClickedButton()
    {
        var transition = TransitionManager.Instance;
        var row = MasterDataManager.Instance.GetMasterShopMaxAmountData(masterId);
        // A click during a transition or for an id without a row does nothing, and the popup stays
        // open.
        if (transition.IsTransition || row is null)
        {
            return;
        }

        DataMessenger.CreateInstance(row);
        transition.ClosePopupScene();
    }
}
