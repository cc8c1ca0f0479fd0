using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The present box's list: every present the player holds, in the user model's order.</summary>
public sealed class RewardsScrollView : ListScrollView<APILoginData.PresentList>
{
    public RewardsReceiveButton? allReceiveButton;
    public RewardsAllReceiveSprite? allReceiveSprite;

    protected override IEnumerable<APILoginData.PresentList?> AddContentTask(int existCount)
    {
        // Expiry is the server's to judge (it drops ended presents at login and refuses them on receive): the
        // device's clock may be set by hand or run in another zone, so the list is what the model holds.
        foreach (var present in HomeUser.Data?.present_list.ToArray() ?? [])
        {
            yield return present;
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
