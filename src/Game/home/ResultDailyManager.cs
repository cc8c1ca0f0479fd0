/*
 * Fills the daily result once, on start, from the rank_result in HomeUser.Data; without one the
 * label keeps its text and Frames stays empty.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>"Result_Daily": the player's rank of the last daily tally and its rewards.</summary>
public sealed class ResultDailyManager : Component
{
    public Label? rankText;
    public RewardItemFrame? rewardFrameBase;
    public int rewardShowMax = 3;

    internal IReadOnlyList<RewardItemFrame> Frames { get; private set; } = [];

    protected override void OnStart()
    {
        if (HomeUser.Data?.rank_result is not { } result)
        {
            return;
        }

        if (rankText is not null)
        {
            rankText.Text = result.last_daily_rank.ToSeparateCommaString();
        }

        // Show stops after rewardShowMax entries, and Select is lazy, so later rewards are not
        // even read.
        Frames = ResultRewardFrames.Show(rewardFrameBase, rewardShowMax, result.daily_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
    }
}
