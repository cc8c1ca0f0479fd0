using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>One country's bar: it grows through the week, scaled by the country's share of the leader's score.</summary>
public sealed class CountryRankingSlider : Component
{
    public Slider? slider;
    public Image? sliderImage;
    public Sprite[] gaugeSprites = [];
    public Label? rankText;
    public TeamFlagController? countryImage;

    public void Initialize(APILoginData.RankingList rank, int maxScore)
    {
        ArgumentNullException.ThrowIfNull(rank);
        countryImage?.Initialize(rank.country);
        if (slider is not null)
        {
            slider.Value = Share(Host.LocalClock.Now.DayOfWeek, rank.score, maxScore);
        }

        if (rankText is not null)
        {
            rankText.Text = rank.rank.ToString(CultureInfo.InvariantCulture) + "位";
        }

        if (sliderImage is not null && rank.country >= 1 && rank.country <= gaugeSprites.Length)
        {
            sliderImage.Sprite = gaugeSprites[rank.country - 1];
        }
    }

    /// <summary>Monday counts one seventh of the week, Sunday all of it; a leader's score of 0 or less gives 0.</summary>
    internal static float Share(DayOfWeek day, int score, int maxScore)
    {
        var w = (((((float)day - 1f) % 7f) + 7f) % 7f) + 1f;
        if (maxScore <= 0)
        {
            return 0f;
        }

        return w * 0.14285715f * ((float)score / maxScore);
    }
}
