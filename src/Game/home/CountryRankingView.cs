/*
 * Pairs ranking entries with bars by index at start; surplus entries or bars are left out.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The country bars of the login reply's ranking.</summary>
public sealed class CountryRankingView : Component
{
    public CountryRankingSlider[] sliders = [];

    protected override void OnStart()
    {
        var ranking = UserDataManager.Instance.loginResponse?.ranking_list ?? [];
        for (var i = 0; i < ranking.Length && i < sliders.Length; i++)
        {
            // The first entry's score scales every bar, so the leader must come first.
            sliders[i]?.Initialize(ranking[i], ranking[0].score);
        }
    }
}
