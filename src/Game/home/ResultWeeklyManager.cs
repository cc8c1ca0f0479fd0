/*
 * Fills the weekly result once, on start, from the rank_result in HomeUser.Data; without one the
 * scene stays as built and Frames stays empty.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>"Result_Weekly": the country of the last weekly tally, the player's rank picture and the rewards.</summary>
public sealed class ResultWeeklyManager : Component
{
    public TeamFlagController? fragController;
    public Image? rankImage;
    public Sprite[] rankSprites = [];
    public RewardItemFrame? rewardFrameBase;
    public int rewardShowMax = 3;

    internal IReadOnlyList<RewardItemFrame> Frames { get; private set; } = [];

    protected override void OnStart()
    {
        if (HomeUser.Data?.rank_result is not { } result)
        {
            return;
        }

        fragController?.Initialize(result.last_ranking_team);
        if (rankImage is not null && rankSprites.Length > 0)
        {
            // Ranks count from 1 and the array from 0, so rank 2 takes rankSprites[1]. Rank 0 or a
            // rank past the array shows the first picture.
            var index = result.last_weekly_rank - 1;
            rankImage.Sprite = index >= 0 && index < rankSprites.Length ? rankSprites[index] : rankSprites[0];
        }

        Frames = ResultRewardFrames.Show(rewardFrameBase, rewardShowMax, result.weekly_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
    }
}
