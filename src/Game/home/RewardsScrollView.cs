using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The present box's list: every present the player holds, in the user model's order.</summary>
public sealed class RewardsScrollView : ListScrollView<APILoginData.PresentList>
{
    public RewardsReceiveButton? allReceiveButton;
    public RewardsAllReceiveSprite? allReceiveSprite;

    protected override IEnumerable<APILoginData.PresentList?> AddContentTask(int existCount)
    {
        // A present past its end date would be refused by the server: it is not offered.
        var now = Host.LocalClock.Now;
        foreach (var present in HomeUser.Data?.present_list.ToArray() ?? [])
        {
            if (!ServerDate.TryParse(present.present_end_at, out var end) || end >= now)
            {
                yield return present;
            }
        }

        allReceiveButton?.Initialize(this, -1);
        OnContentDeleted(Contents);
    }

    protected override void OnContentDeleted(IReadOnlyList<APILoginData.PresentList> remaining)
    {
        if (remaining.Count == 0)
        {
            allReceiveSprite?.Disable();
        }
    }
}
