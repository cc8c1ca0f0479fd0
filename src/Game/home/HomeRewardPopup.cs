using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.home;

/// <summary>
/// How the home screens show one reward and learn that its popup closed: by default in the reward popup
/// "Treasure_Box_Obtain"; without an opener the reward is logged and the caller goes on at once.
/// </summary>
public static class HomeRewardPopup
{
    /// <summary>Opens the reward popup for a reward and calls the action once it has closed.</summary>
    internal static Action<HomeReward, Action>? Opener
    {
        get => OpenerOfHost.Value;
        set => OpenerOfHost.Value = value;
    }

    private static readonly HostLocal<Action<HomeReward, Action>?> OpenerOfHost = new("HomeRewardPopup.Opener", (Action<HomeReward, Action>?)(OpenObtainPopup));

    /// <summary>Shows the reward in "Treasure_Box_Obtain"; its answer is dropped, as a reward has no choice.</summary>
    internal static void OpenObtainPopup(HomeReward reward, Action closed)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentNullException.ThrowIfNull(closed);
        TreasureBoxObtainManager.Open(
            new TreasureBoxObtainManager.OpenParam
            {
                isRightAway = false,
                titleText = reward.titleText,
                topText = reward.topText,
                bottomText = reward.bottomText,
                itemId = reward.itemId,
                itemType = reward.itemType,
                num = reward.num,
            },
            _ => closed());
    }

    public static void Open(HomeReward reward, Action closed)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentNullException.ThrowIfNull(closed);
        if (Opener is { } open)
        {
            open(reward, closed);
            return;
        }

        EngineLog.Info($"reward: type {reward.itemType} id {reward.itemId} × {reward.num}");
        closed();
    }
}
