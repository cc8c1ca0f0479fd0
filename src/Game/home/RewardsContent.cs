/*
 * Fills one row of the present list from its data and links the row's receive button to the list
 * and to that present's number.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>One present's row: its reward icon, description, end date and receive button.</summary>
public sealed class RewardsContent : Component, IListScrollContent<APILoginData.PresentList>
{
    public RewardItemFrame? rewardFrame;
    public Label? descriptionText;
    public Label? receiveLimitText;
    public RewardsReceiveButton? button;

    public void Initialize(ListScrollView<APILoginData.PresentList> scrollView, APILoginData.PresentList initData, int index)
    {
        rewardFrame?.Initialize(initData.present_type, initData.present_id, initData.num, "{0}");
        if (descriptionText is not null)
        {
            descriptionText.Text = initData.description;
        }

        if (receiveLimitText is not null)
        {
            receiveLimitText.Text = initData.present_end_at;
        }

        // The cast throws for any other kind of list. Without this call the button has no list and
        // ignores clicks.
        button?.Initialize((RewardsScrollView)scrollView, initData.present_no);
    }
}
