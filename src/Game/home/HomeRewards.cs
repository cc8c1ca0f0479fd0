using System.Collections;

namespace PuzzleBattle.Game.home;

/// <summary>Presents as the home screens show them: one reward popup at a time.</summary>
internal static class HomeRewards
{
    public static HomeReward Of(APILoginData.PresentList present, string title, string top, string bottom) => new()
    {
        titleText = title,
        topText = top,
        bottomText = bottom,
        itemId = present.present_id,
        itemType = present.present_type,
        num = present.num,
    };

    /// <summary>Opens each reward's popup after the previous one has closed; ends when the last has closed.</summary>
    public static IEnumerator ShowInTurn(IEnumerable<HomeReward> rewards)
    {
        foreach (var reward in rewards)
        {
            var closed = false;
            HomeRewardPopup.Open(reward, () => closed = true);
            while (!closed)
            {
                yield return null;
            }
        }
    }
}
