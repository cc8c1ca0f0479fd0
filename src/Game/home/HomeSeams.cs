using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

/// <summary>One reward as the home screens hand it to the reward popup.</summary>
public sealed class HomeReward
{
    public string titleText = string.Empty;
    public string topText = string.Empty;
    public string bottomText = string.Empty;
    public int itemId;

    /// <summary>1 item, 2 unit.</summary>
    public int itemType;
    public int num;
}

/// <summary>
/// How the home screens show one reward and learn that its popup closed: by default in the reward popup
/// "Treasure_Box_Obtain"; without an opener the reward is logged and the caller goes on at once.
/// </summary>
public static class HomeRewardPopup
{
    /// <summary>Opens the reward popup for a reward and calls the action once it has closed.</summary>
    public static Action<HomeReward, Action>? Opener { get; set; } = OpenObtainPopup;

    /// <summary>Shows the reward in "Treasure_Box_Obtain"; its answer is dropped, as a reward has no choice.</summary>
    public static void OpenObtainPopup(HomeReward reward, Action closed)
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

/// <summary>
/// The offer to buy crystals that the stamina refill and the paid box opening make when crystals are short.
/// <see cref="Opener"/> is the shop's own; without one a plain box says that crystals are short.
/// </summary>
public static class HomeCrystalOffer
{
    public const string ShortMessage = "クリスタルが不足しています";

    public static Action? Opener { get; set; }

    public static void Open()
    {
        if (Opener is { } open)
        {
            open();
            return;
        }

        PopupConfirmManager.CreateClosePopup(ShortMessage, () => { });
    }
}
