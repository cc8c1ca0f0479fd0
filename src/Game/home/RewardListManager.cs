using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.home;

/// <summary>"Reward_List": the week's contribution rewards and the daily ranking's rewards of a handed-over ranking.</summary>
public sealed class RewardListManager : Component
{
    public RewardListWeeklyController? weeklyController;
    public RewardListDailyController? dailyController;

    /// <summary>The ranking shown; none when the popup was opened without one.</summary>
    internal APIUserRankData.ResponseData? Response { get; private set; }

    protected override void OnStart()
    {
        Response = DataMessenger.GetMessage<APIUserRankData.ResponseData>();
        if (Response is null)
        {
            EngineLog.Warning("\"Reward_List\" opened without a ranking; its texts stay as they are.");
            return;
        }

        weeklyController?.Initialize(Response);
        dailyController?.Initialize(Response);
    }
}
