using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>One reward range of the daily ranking: its first and last rank (pictures for special ranks) and its reward.</summary>
public sealed class RewardListRankContent : Component
{
    public Label? fromRankText;
    public Image? fromRankImage;
    public Label? toRankText;
    public Image? toRankImage;
    public Label? tildeText;
    public RewardItemFrame? rewardFrame;
    public List<RankSprite> rankSprites = [];

    /// <summary>The picture of a special rank.</summary>
    public sealed class RankSprite
    {
        public int rank;
        public Sprite? sprite;
    }

    /// <summary>A range ending at 0 is open: that rank and below.</summary>
    public void Initialize(APIUserRankData.DailyRankingList r)
    {
        ArgumentNullException.ThrowIfNull(r);
        Show(fromRankText, false);
        Show(fromRankImage, false);
        Show(toRankText, false);
        Show(toRankImage, false);
        Show(tildeText, false);
        if (rewardFrame is not null)
        {
            rewardFrame.Initialize(r.reward_type, r.item_id, r.num, "{0}×{1}");
            rewardFrame.SceneObject.SetActive(true);
        }

        if (r.rank_from == r.rank_to)
        {
            SetRankImage(r.rank_from, fromRankText, fromRankImage);
            return;
        }

        if (r.rank_from != 0)
        {
            SetRankImage(r.rank_from, fromRankText, fromRankImage);
            if (r.rank_to == 0)
            {
                Show(tildeText, true);
                return;
            }
        }

        SetRankImage(r.rank_to, toRankText, toRankImage);
        Show(tildeText, true);
    }

    /// <summary>Shows the rank's picture when it has one, else the rank with separators.</summary>
    public void SetRankImage(int rank, Label? text, Image? image)
    {
        var special = rankSprites.Find(s => s is not null && s.rank == rank);
        if (special is not null && image is not null)
        {
            image.Sprite = special.sprite;
            Show(image, true);
            return;
        }

        if (text is not null)
        {
            text.Text = rank.ToSeparateCommaString();
            Show(text, true);
        }
    }

    private static void Show(Component? part, bool shown) => part?.SceneObject.SetActive(shown);
}
