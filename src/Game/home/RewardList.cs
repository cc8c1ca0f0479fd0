/*
 * Builds the ranking's reward popup and fills it from one ranking reply. Build creates the objects
 * and wires both controllers into the manager, which on start takes the reply from DataMessenger
 * and passes it to each of them; the opener therefore has to place the reply there before loading
 * the popup. The weekly part also reads the player's team from HomeUser, the country ranks from
 * the login response and the time from the host's clock. The daily part gives the entry at each
 * index to the line at the same index. Whatever has no data keeps the state the builder gave it.
 */
using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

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
        // The ranking list's reward button puts its kept reply into DataMessenger just before it
        // loads this popup.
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

/// <summary>The week's part: the country's reward unit and rank, the player's contribution and its reward steps, the time left.</summary>
public sealed class RewardListWeeklyController : Component
{
    public const string BundlePrefix = "Sprites/RewardList/RewardList_";
    public const string EndPrefix = "集計まで残り : ";
    internal const string AllReachedText = "今週分の貢献報酬は達成されました\n来週のザルノク大戦をお楽しみに!";

    public Image? countryRewardImage;
    public Label? currentContributeText;
    public TeamFlagController? teamFlagController;
    public Label? countryRankText;
    public RewardItemFrame? currentRewardIcon;
    public Label? nextContributeText;
    public Label? weeklyEndText;
    public Label? daylyEndText;
    public Label? nextContinueText;

    /// <summary>
    /// The invariant culture keeps the path the same on every device: unit 12 gives
    /// "Sprites/RewardList/RewardList_12.dat".
    /// </summary>
    public static string Bundle(int unitId) => BundlePrefix + unitId.ToString(CultureInfo.InvariantCulture) + ".dat";

    public void Initialize(APIUserRankData.ResponseData response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var contribute = response.contribute_ranking;
        var unitId = contribute.now_team_contribute_reward_unit.unit_id;
        // Unit id 0 means there is no reward unit to show, so nothing is loaded and the picture
        // stays transparent.
        if (unitId != 0 && countryRewardImage is not null)
        {
            // The sprite inside the bundle is named by the bare unit id, while the bundle's path
            // carries prefix and extension.
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(Bundle(unitId), unitId.ToString(CultureInfo.InvariantCulture), sprite =>
            {
                // The callback may run after the popup has closed, so a destroyed controller must
                // not touch its image; a failed load arrives as null.
                if (sprite is not null && !IsDestroyed)
                {
                    countryRewardImage.Sprite = sprite;
                    // The builder gave the image zero alpha to hide the empty picture; full white
                    // makes the sprite visible in its own colours.
                    countryRewardImage.Color = Color.White;
                }
            });
        }

        // Without home data the team is 0.
        var team = HomeUser.Data?.team ?? 0;
        // A missing login response or list is searched as an empty one. When no entry matches the
        // team, the rank label keeps its "-".
        var country = Array.Find(UserDataManager.Instance.loginResponse?.ranking_list ?? [], r => r is not null && r.country == team);
        if (country is not null)
        {
            Set(countryRankText, country.rank.ToString(CultureInfo.InvariantCulture));
        }

        teamFlagController?.Initialize(team);
        Set(currentContributeText, response.my_rank.contribute.ToSeparateCommaString());
        var reward = contribute.now_rank_contribute_reward;
        // The format has two slots, unlike the "{0}" used by the result popups.
        currentRewardIcon?.Initialize(reward.reward_type, reward.item_id, reward.num, "{0}×{1}");

        // Zero points left to the next step means that every step is reached: the number is
        // blanked and the closing message takes its place. With 1500 left, the number is shown and
        // the message hidden.
        var allReached = contribute.until_next_contribute == 0;
        Set(nextContributeText, allReached ? string.Empty : contribute.until_next_contribute.ToSeparateCommaString());
        if (nextContinueText is not null)
        {
            nextContinueText.SceneObject.SetActive(allReached);
            if (allReached)
            {
                nextContinueText.Text = AllReachedText;
            }
        }

        // Read once, so both countdowns are measured from the same moment.
        var now = Host.LocalClock.Now;
        // A date that can't be parsed leaves its label unchanged, and the other countdown is still
        // filled.
        if (ServerDate.TryParse(response.weekly_end_date, out var weekEnd))
        {
            var left = Left(weekEnd, now);
            // TotalDays is cut to whole days and Hours holds the rest below 24: 2 days, 3 hours
            // and 4 minutes left reads "02日03時間04分" after the prefix. Seconds are dropped.
            Set(weeklyEndText, EndPrefix + D2((int)left.TotalDays) + "日" + D2(left.Hours) + "時間" + D2(left.Minutes) + "分");
        }

        if (ServerDate.TryParse(response.end_date, out var dayEnd))
        {
            var left = Left(dayEnd, now);
            // The daily countdown has no day part: 5 hours and 7 minutes left reads "05時間07分"
            // after the prefix.
            Set(daylyEndText, EndPrefix + D2(left.Hours) + "時間" + D2(left.Minutes) + "分");
        }
    }

    /// <summary>
    /// An end already passed counts as zero, so no countdown shows negative numbers.
    /// </summary>
    private static TimeSpan Left(DateTime end, DateTime now) => end > now ? end - now : TimeSpan.Zero;

    /// <summary>
    /// Pads to at least two digits: 7 becomes "07", while 100 stays "100".
    /// </summary>
    private static string D2(int value) => value.ToString("D2", CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The daily part: one line per reward range, as many as the popup has lines for.</summary>
public sealed class RewardListDailyController : Component
{
    public RewardListRankContent[] rankContents = [];

    public void Initialize(APIUserRankData.ResponseData response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var list = response.daily_ranking_list;
        // The shorter of the two arrays sets the limit: entries beyond the lines are dropped, and
        // lines beyond the entries stay hidden as built.
        for (var i = 0; i < list.Length && i < rankContents.Length; i++)
        {
            // A null entry leaves its line blank; later entries do not move up.
            if (list[i] is not null)
            {
                rankContents[i]?.Initialize(list[i]);
            }
        }
    }
}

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
        // Everything is hidden first, because the branches below only switch parts on; a line
        // filled a second time would otherwise keep parts of its earlier range.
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

        // Equal ends are a single rank, shown on the left without a tilde: 1 to 1 shows only the
        // picture or text for 1.
        if (r.rank_from == r.rank_to)
        {
            SetRankImage(r.rank_from, fromRankText, fromRankImage);
            return;
        }

        // A zero end is left out: 4 to 10 shows "4〜10", 101 to 0 shows "101〜", and 0 to 10 skips
        // this block and shows "〜10".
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
        // The picture needs both an entry for the rank and an image to put it in; lacking either,
        // the rank is written as text. Only one of the two is switched on here, and Initialize has
        // hidden both beforehand.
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

/// <summary>The popup "Reward_List".</summary>
public static class RewardListScenes
{
    /// <summary>
    /// Six rows of height 60 fill the 360 high daily panel; raising the number needs a taller panel
    /// or lower rows.
    /// </summary>
    public const int DailyLines = 6;

    public static void Register(SceneCatalogue scenes) => scenes.Register(SceneName.Reward_List, Build);

    public static void Build(Scene scene)
    {
        var (frame, canvas) = RankingResultScenes.Frame(scene, SceneName.Reward_List, "報酬一覧", 1000f, "閉じる");
        // The manager sits on the canvas, while the panels with the two controllers hang below the
        // frame.
        var manager = canvas.AddComponent<RewardListManager>();
        manager.weeklyController = Weekly(frame);
        manager.dailyController = Daily(frame);
    }

    private static RewardListWeeklyController Weekly(SceneObject frame)
    {
        var root = SceneKit.Child(frame, "Weekly", new Vector2(640f, 420f), new Vector2(0f, 220f));
        var weekly = root.AddComponent<RewardListWeeklyController>();
        weekly.countryRewardImage = SceneKit.Child(root, "CountryReward", new Vector2(200f, 200f), new Vector2(-200f, 60f)).AddComponent<Image>();
        // White with zero alpha hides the still empty image until the unit's sprite has loaded.
        weekly.countryRewardImage.Color = new Color(1f, 1f, 1f, 0f);
        var flag = SceneKit.Child(root, "TeamFlag", new Vector2(60f, 60f), new Vector2(-40f, 130f)).AddComponent<TeamFlagController>();
        flag.flagImage = flag.SceneObject.AddComponent<Image>();
        flag.flagSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("flag_" + id, null, 0f, 0f, 60f, 60f))];
        weekly.teamFlagController = flag;
        weekly.countryRankText = SceneKit.Text(root, "CountryRank", "-", new Vector2(40f, 130f), 28);
        SceneKit.Text(root, "CountryRankUnit", "位", new Vector2(90f, 130f), 22);
        SceneKit.Text(root, "CurrentContributeCaption", "現在の貢献度", new Vector2(-20f, 70f), 20);
        weekly.currentContributeText = SceneKit.Text(root, "CurrentContribute", "0", new Vector2(160f, 70f), 24);
        weekly.currentRewardIcon = RewardItemFrame.Create(root, "CurrentReward", new Vector2(220f, -60f));
        SceneKit.Text(root, "NextContributeCaption", "次の報酬まで", new Vector2(-20f, 20f), 20);
        weekly.nextContributeText = SceneKit.Text(root, "NextContribute", "0", new Vector2(160f, 20f), 24);
        weekly.nextContinueText = SceneKit.Text(root, "NextContinue", string.Empty, new Vector2(0f, -20f), 20);
        // Hidden until Initialize finds that no points are left to the next step.
        weekly.nextContinueText.SceneObject.SetActive(false);
        weekly.weeklyEndText = SceneKit.Text(root, "WeeklyEnd", string.Empty, new Vector2(-100f, -150f), 20);
        // Hangs on the frame rather than the weekly panel, though the weekly controller writes its
        // text.
        weekly.daylyEndText = SceneKit.Text(frame, "DailyEnd", string.Empty, new Vector2(0f, -20f), 20);
        return weekly;
    }

    private static RewardListDailyController Daily(SceneObject frame)
    {
        var root = SceneKit.Child(frame, "Daily", new Vector2(640f, 360f), new Vector2(0f, -220f));
        var daily = root.AddComponent<RewardListDailyController>();
        daily.rankContents = [.. Enumerable.Range(0, DailyLines).Select(i => Line(root, i))];
        return daily;
    }

    private static RewardListRankContent Line(SceneObject parent, int i)
    {
        // Rows go down in steps of 60: row 0 lies at y = 150, row 5 at -150.
        var row = SceneKit.Child(parent, "RankContent" + i, new Vector2(620f, 60f), new Vector2(0f, 150f - (i * 60f)));
        var line = row.AddComponent<RewardListRankContent>();
        line.fromRankText = SceneKit.Text(row, "FromRank", string.Empty, new Vector2(-240f, 0f), 24);
        // Shares the place of the text before it, since a rank appears either as picture or as
        // text.
        line.fromRankImage = SceneKit.Child(row, "FromRankImage", new Vector2(56f, 56f), new Vector2(-240f, 0f)).AddComponent<Image>();
        line.tildeText = SceneKit.Text(row, "Tilde", "〜", new Vector2(-180f, 0f), 24);
        line.toRankText = SceneKit.Text(row, "ToRank", string.Empty, new Vector2(-120f, 0f), 24);
        line.toRankImage = SceneKit.Child(row, "ToRankImage", new Vector2(56f, 56f), new Vector2(-120f, 0f)).AddComponent<Image>();
        line.rewardFrame = RewardItemFrame.Create(row, "RewardFrame", new Vector2(160f, 0f));
        line.rewardFrame.SceneObject.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        // Ranks 1 to 3 have pictures; from 4 on SetRankImage finds no entry and writes the number.
        line.rankSprites = [.. Enumerable.Range(1, 3).Select(rank => new RewardListRankContent.RankSprite { rank = rank, sprite = new Sprite("rank_" + rank, null, 0f, 0f, 56f, 56f) })];
        // The line starts blank and shows up only through RewardListRankContent.Initialize, so
        // rows without an entry stay invisible. A part added to the line has to be listed here
        // too.
        foreach (var part in new SceneObject[] { line.fromRankText.SceneObject, line.fromRankImage.SceneObject, line.tildeText.SceneObject, line.toRankText.SceneObject, line.toRankImage.SceneObject, line.rewardFrame.SceneObject })
        {
            part.SetActive(false);
        }

        return line;
    }
}
