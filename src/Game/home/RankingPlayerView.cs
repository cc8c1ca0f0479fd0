/*
 * Writes the player's own ranking entry into the labels of the fixed line in one Initialize call.
 * Missing labels are skipped, and the background country is taken from HomeUser, not from the
 * entry.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The player's own line.</summary>
public sealed class RankingPlayerView : Component
{
    public const string None = "---";

    public Label? rankText;
    public Label? nameText;
    public Label? scoreText;
    public Label? contributeText;
    public Label? nextContributeText;
    public Image? backgroundImage;
    public Sprite[] backgroundSprites = [];

    public void Initialize(APIUserRankData.MyRank myRank)
    {
        ArgumentNullException.ThrowIfNull(myRank);
        // Rank 0 stands for no rank and shows "---" without a suffix; rank 12 shows "12位".
        Set(rankText, myRank.rank == 0 ? None : myRank.rank.ToString(CultureInfo.InvariantCulture) + "位");
        Set(nameText, myRank.nickname);
        Set(scoreText, myRank.score.ToSeparateCommaString());
        Set(contributeText, myRank.contribute.ToSeparateCommaString());
        Set(nextContributeText, myRank.next_contribute == 0 ? None : myRank.next_contribute.ToSeparateCommaString());
        // Without home data the country passed is 0.
        RankingBackground.Apply(backgroundImage, backgroundSprites, HomeUser.Data?.team ?? 0);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
