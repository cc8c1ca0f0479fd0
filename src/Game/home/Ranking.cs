/*
 * Builds the "Ranking" screen and fills it. RankingScenes creates the widgets and wires them
 * together; RankingScrollView then requests a page of ranks whenever AddContentTask is run, yields
 * the entries as rows for RankingContent to draw, and passes the rest of the reply to the player's
 * line and the two countdowns. The last completed reply is kept for the reward list popup. The
 * country bars do not depend on these requests: they are drawn once at start from the login reply.
 */
using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The ranking list: pages of <c>user/rank</c>, the player's own line and the two countdowns.</summary>
public sealed class RankingScrollView : ListScrollView<APIUserRankData.RankList>
{
    /// <summary>
    /// Used twice: added to the start to form the requested range, and as the row count below which
    /// a page is taken for the last.
    /// </summary>
    public int getCount = 20;
    public RankingPlayerView? playerView;
    public RankingEndDate? endDate;
    public RankingEndDate? dailyDate;

    private APIUserRankData.ResponseData? rankResponse;

    /// <summary>The last reply kept; none before the first page arrived.</summary>
    internal APIUserRankData.ResponseData? RankResponse => rankResponse;

    /// <summary>The ranges asked for so far, as (start, end).</summary>
    internal List<(int Start, int End)> Asked { get; } = new();

    protected override IEnumerable<APIUserRankData.RankList?> AddContentTask(int existCount)
    {
        // Positions count from 1, so a page starts one past the rows already there: with none and
        // a getCount of 20 the range is 1 to 21.
        var start = existCount + 1;
        var request = new APIUserRankData.RequestData { start = start, end = start + getCount };
        Asked.Add((request.start, request.end));
        APIUserRankData.ResponseData? reply = null;
        var client = new APIUserRank(request);
        client.ConnectSuccessHandler = r => reply = r;
        ConnectionManager.Instance.Request(client);

        // A failed page waits for its box: a retry from it fills the page.
        while (reply is null && !client.IsSettled)
        {
            // A null entry is no row; it only hands control back while the request is under way.
            yield return null;
        }

        // Leaving here skips all the steps below, so isAddContent, the kept reply, the player's
        // line and the countdowns stay as they were.
        if (reply is null)
        {
            // Declined: the page ends empty, and the next reach of the end asks again.
            yield break;
        }

        foreach (var entry in reply.rank_list)
        {
            yield return entry;
        }

        // Reached only after the caller has taken every entry. With a getCount of 20, 19 rows end
        // the list and 20 leave it open; a ranking that stops exactly at a full page therefore
        // costs one more request, whose empty reply ends it.
        if (reply.rank_list.Length < getCount)
        {
            isAddContent = false;
        }

        rankResponse = reply;
        playerView?.Initialize(reply.my_rank);
        // The two dates are easy to swap: weekly_end_date belongs to endDate, and the plain
        // end_date is the daily one.
        endDate?.Initialize(reply.weekly_end_date);
        dailyDate?.Initialize(reply.end_date);
    }

    /// <summary>Opens "Reward_List" with the kept reply; nothing happens before a reply is kept.</summary>
    public void OnClickedRewardListButton()
    {
        // The catalogue is checked before the message is created, so a missing scene leaves no
        // message without a reader.
        if (rankResponse is null || !Host.Scenes.Catalogue.Contains(SceneName.Reward_List))
        {
            return;
        }

        DataMessenger.CreateInstance(rankResponse);
        TransitionManager.Instance.LoadPopupScene(SceneName.Reward_List, null, null);
    }

    /// <summary>Opens the battle record.</summary>
    public void OnClickedBattleRecordButton() => TransitionManager.Instance.LoadPopupScene(SceneName.Battle_Record, null, null);
}

/// <summary>Country backgrounds shared by the list rows and the player's line.</summary>
internal static class RankingBackground
{
    /// <summary>
    /// The country is turned into an id through the master data, and id n picks sprite n - 1, so id
    /// 3 takes the third. Without master data, or with an unknown country or an id beyond the
    /// array, the image keeps the sprite it has.
    /// </summary>
    public static void Apply(Image? image, Sprite[] sprites, int country)
    {
        var id = MasterDataManager.IsExistInstance ? MasterDataManager.Instance.GetMasterUnitCountryData(country)?.id ?? 0 : 0;
        if (image is not null && id >= 1 && sprites.Length >= id)
        {
            image.Sprite = sprites[id - 1];
        }
    }
}

/// <summary>One ranking row.</summary>
public sealed class RankingContent : Component, IListScrollContent<APIUserRankData.RankList>
{
    public Image? backgroundImage;
    public Sprite[] backgroundSprites = [];
    public Label? rankText;
    public Image? unitImage;
    public Label? nameText;
    public Label? scoreText;
    public Label? contributeText;

    /// <summary>
    /// Kept with the index for OnLeaderLoaded, which needs both to report the row back to the list.
    /// </summary>
    private ListScrollView<APIUserRankData.RankList>? scrollView;
    private int index;

    /// <summary>
    /// Texts and background are set at once, while the leader's picture follows through a callback.
    /// A leader id of 0, or one without a master row, starts no load and leaves the picture
    /// untouched.
    /// </summary>
    public void Initialize(ListScrollView<APIUserRankData.RankList> scrollView, APIUserRankData.RankList initData, int index)
    {
        this.scrollView = scrollView;
        this.index = index;
        RankingBackground.Apply(backgroundImage, backgroundSprites, initData.country);
        Set(rankText, initData.rank.ToString(CultureInfo.InvariantCulture));
        Set(nameText, initData.nickname);
        Set(scoreText, initData.score.ToSeparateCommaString());
        Set(contributeText, initData.contribute.ToSeparateCommaString());
        if (initData.leader_unit_id != 0 && unitImage is not null && MasterDataManager.IsExistInstance
            && MasterDataManager.Instance.GetMasterUnitData(initData.leader_unit_id) is { } unit)
        {
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(unit.asset_bundle_name, unit.icon_image_128_path, OnLeaderLoaded);
        }
    }

    private void OnLeaderLoaded(Sprite? sprite)
    {
        // The row may have gone with its screen while the picture loaded.
        if (sprite is null || IsDestroyed || unitImage is null || scrollView is null || scrollView.IsDestroyed)
        {
            return;
        }

        unitImage.Sprite = sprite;
        // The row template gives this image an alpha of 0, so without this colour the loaded
        // picture would stay invisible.
        unitImage.Color = Color.White;
        scrollView.UpdateColorInfo(SceneObject, index);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The player's own line.</summary>
public sealed class RankingPlayerView : Component
{
    /// <summary>
    /// Stands in for a rank or a next contribution of 0, which are shown as having no value.
    /// </summary>
    public const string None = "---";

    public Label? rankText;
    public Label? nameText;
    public Label? scoreText;
    public Label? contributeText;
    public Label? nextContributeText;
    public Image? backgroundImage;
    public Sprite[] backgroundSprites = [];

    /// <summary>
    /// Called again for each page that completes, so it rewrites the whole line; a null argument
    /// throws, while unwired labels are skipped.
    /// </summary>
    public void Initialize(APIUserRankData.MyRank myRank)
    {
        ArgumentNullException.ThrowIfNull(myRank);
        Set(rankText, myRank.rank == 0 ? None : myRank.rank.ToString(CultureInfo.InvariantCulture) + "位");
        Set(nameText, myRank.nickname);
        Set(scoreText, myRank.score.ToSeparateCommaString());
        Set(contributeText, myRank.contribute.ToSeparateCommaString());
        Set(nextContributeText, myRank.next_contribute == 0 ? None : myRank.next_contribute.ToSeparateCommaString());
        // The country comes from the home user's team, not from the rank reply, with 0 when that
        // data is missing.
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

/// <summary>A countdown to a tally: days, hours and minutes left, each with two digits at least.</summary>
public sealed class RankingEndDate : Component
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    public Label? dayText;
    public Label? hourText;
    public Label? minuteText;

    private DateTime endDateTime;
    private Action? update;

    /// <summary>Starts counting down to the date; an empty or unreadable date leaves the texts as they are.</summary>
    public void Initialize(string endDate)
    {
        // AssumeLocal reads the text as local time, which matches the LocalClock it is compared
        // with in UpdateText.
        if (string.IsNullOrEmpty(endDate)
            || !DateTime.TryParseExact(endDate, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out endDateTime))
        {
            return;
        }

        // The delegate is kept in a field so that OnDestroy can remove the one added here; a null
        // field there means no date was ever accepted.
        update ??= UpdateText;
        UpdateManager.Instance.AddListener(update);
        // Draws at once instead of leaving the placeholder dashes up until the next update.
        UpdateText();
    }

    public void UpdateText()
    {
        if (IsDestroyed)
        {
            return;
        }

        var left = endDateTime - Host.LocalClock.Now;
        // A date already past counts as no time left, so the texts stop at 00 and show no negative
        // numbers.
        if (left < TimeSpan.Zero)
        {
            left = TimeSpan.Zero;
        }

        // Days are the whole span cut down, while hours and minutes are what remains: 50 hours 30
        // minutes left gives 02, 02 and 30. Seconds are dropped, so the last minute already reads
        // 00, 00, 00.
        Set(dayText, ((int)left.TotalDays).ToString("D2", CultureInfo.InvariantCulture));
        Set(hourText, left.Hours.ToString("D2", CultureInfo.InvariantCulture));
        Set(minuteText, left.Minutes.ToString("D2", CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        // The manager may be gone before this component during teardown, so its existence is
        // tested before Instance is used.
        if (update is not null && UpdateManager.IsExistInstance)
        {
            UpdateManager.Instance.RemoveListener(update);
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>Switches the score column's caption between the total and the high score.</summary>
public sealed class RankingPointToggle : Component
{
    public SceneObject? totalText;
    public SceneObject? hiscoreText;
    public bool isTotalPoint;

    public void OnClickedButton()
    {
        // The captions get opposite states from the one flag, so they never show together when
        // both are wired.
        isTotalPoint = !isTotalPoint;
        totalText?.SetActive(isTotalPoint);
        hiscoreText?.SetActive(!isTotalPoint);
    }

    /// <summary>
    /// Start goes through the click handler, which flips the flag first: the default false becomes
    /// true and the total caption shows. Setting the field to true beforehand would start on the
    /// high score.
    /// </summary>
    protected override void OnStart() => OnClickedButton();
}

/// <summary>The country bars of the login reply's ranking.</summary>
public sealed class CountryRankingView : Component
{
    public CountryRankingSlider[] sliders = [];

    protected override void OnStart()
    {
        var ranking = UserDataManager.Instance.loginResponse?.ranking_list ?? [];
        for (var i = 0; i < ranking.Length && i < sliders.Length; i++)
        {
            // The first entry's score is the scale for each bar, so the list has to arrive with
            // the leader first. An empty list never enters the loop, and entries or sliders
            // without a counterpart are left alone.
            sliders[i]?.Initialize(ranking[i], ranking[0].score);
        }
    }
}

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

        // Country n picks gauge n - 1 directly, without the master data lookup that
        // RankingBackground makes; a country out of range keeps the current sprite.
        if (sliderImage is not null && rank.country >= 1 && rank.country <= gaugeSprites.Length)
        {
            sliderImage.Sprite = gaugeSprites[rank.country - 1];
        }
    }

    /// <summary>Monday counts one seventh of the week, Sunday all of it; a leader's score of 0 or less gives 0.</summary>
    internal static float Share(DayOfWeek day, int score, int maxScore)
    {
        // DayOfWeek runs from Sunday 0 to Saturday 6, and this maps Monday to 1 and Sunday to 7.
        // The added 7 is needed because a remainder keeps its sign in C#: Sunday goes -1, 6, 6 and
        // then 7.
        var w = (((((float)day - 1f) % 7f) + 7f) % 7f) + 1f;
        if (maxScore <= 0)
        {
            return 0f;
        }

        // The factor is one seventh, and the cast prevents an integer division. On Wednesday, 500
        // points against a leader's 1000 give 3/7 of 0.5, about 0.21; the leader's own bar is full
        // on Sunday.
        return w * 0.14285715f * ((float)score / maxScore);
    }
}

/// <summary>The main screen "Ranking".</summary>
public static class RankingScenes
{
    /// <summary>
    /// Shared by the row's rect, its background sprites and the template's size, which have to
    /// agree.
    /// </summary>
    public const float RowHeight = 110f;

    public static void Register(SceneCatalogue scenes) => scenes.Register(SceneName.Ranking, BuildRanking);

    public static void BuildRanking(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.Ranking);
        var root = screen.Root;
        SceneKit.Text(root, "Title", "ランキング", new Vector2(0f, 400f), 32);

        var countries = SceneKit.Child(root, "CountryRanking", new Vector2(680f, 150f), new Vector2(0f, 300f)).AddComponent<CountryRankingView>();
        // Bars stand for places in the ranking, not for fixed countries: the top one takes the
        // first entry, whichever country that is.
        countries.sliders = [.. Enumerable.Range(0, 3).Select(i => CountryBar(countries.SceneObject, i))];

        var weekly = Countdown(root, "EndDate", new Vector2(-170f, 200f));
        var daily = Countdown(root, "DailyDate", new Vector2(170f, 200f));

        var (_, list) = SceneKit.List<RankingScrollView>(root, "RankingList", new Vector2(680f, 440f), new Vector2(0f, 170f), 6f);
        list.contentTemplate = RowTemplate();
        // Paging starts switched on; AddContentTask turns it off at the first short page.
        list.isAddContent = true;
        list.getCount = 20;
        list.endDate = weekly;
        list.dailyDate = daily;

        var me = SceneKit.Child(root, "PlayerView", new Vector2(680f, 100f), new Vector2(0f, -320f));
        var player = me.AddComponent<RankingPlayerView>();
        player.backgroundImage = me.AddComponent<Image>();
        player.rankText = SceneKit.Text(me, "Rank", string.Empty, new Vector2(-280f, 0f));
        player.nameText = SceneKit.Text(me, "Name", string.Empty, new Vector2(-120f, 20f));
        player.scoreText = SceneKit.Text(me, "Score", string.Empty, new Vector2(100f, 20f));
        player.contributeText = SceneKit.Text(me, "Contribute", string.Empty, new Vector2(100f, -20f));
        player.nextContributeText = SceneKit.Text(me, "NextContribute", string.Empty, new Vector2(260f, -20f), 20);
        list.playerView = player;

        var toggle = SceneKit.Child(root, "PointToggle", new Vector2(160f, 50f), new Vector2(250f, 230f));
        var point = toggle.AddComponent<RankingPointToggle>();
        toggle.AddComponent<Image>();
        point.totalText = SceneKit.Text(toggle, "Total", "累計", Vector2.Zero).SceneObject;
        point.hiscoreText = SceneKit.Text(toggle, "HiScore", "ハイスコア", Vector2.Zero).SceneObject;
        // The handler is bound by its name; nameof makes a rename carry over to the binding.
        toggle.AddComponent<Button>().OnClick.AddCall(point, nameof(RankingPointToggle.OnClickedButton));

        ScreenButton(root, "RewardListButton", "報酬一覧", new Vector2(-170f, -410f), list, nameof(RankingScrollView.OnClickedRewardListButton));
        ScreenButton(root, "BattleRecordButton", "戦績", new Vector2(170f, -410f), list, nameof(RankingScrollView.OnClickedBattleRecordButton));
    }

    /// <summary>
    /// The size is set on the finished button, replacing the one SceneKit.Button left it with.
    /// </summary>
    private static void ScreenButton(SceneObject root, string name, string text, Vector2 position, Component target, string operation) =>
        SceneKit.Button(root, name, text, position, target, operation).SceneObject.Rect.SizeDelta = new Vector2(240f, 70f);

    private static RankingEndDate Countdown(SceneObject root, string name, Vector2 position)
    {
        var obj = SceneKit.Child(root, name, new Vector2(300f, 50f), position);
        var date = obj.AddComponent<RankingEndDate>();
        // The dashes stay until Initialize accepts a date.
        date.dayText = SceneKit.Text(obj, "Day", "--", new Vector2(-90f, 0f), 20);
        date.hourText = SceneKit.Text(obj, "Hour", "--", new Vector2(0f, 0f), 20);
        date.minuteText = SceneKit.Text(obj, "Minute", "--", new Vector2(90f, 0f), 20);
        return date;
    }

    private static CountryRankingSlider CountryBar(SceneObject parent, int i)
    {
        // Bars are 48 apart around the parent's centre: i = 0, 1, 2 gives y = 48, 0, -48, and a
        // height of 44 leaves a gap of 4.
        var obj = SceneKit.Child(parent, "Country" + (i + 1), new Vector2(660f, 44f), new Vector2(0f, 48f - (i * 48f)));
        var bar = obj.AddComponent<CountryRankingSlider>();
        bar.slider = SceneKit.Child(obj, "Slider", new Vector2(440f, 24f), new Vector2(60f, 0f)).AddComponent<Slider>();
        // The range matches Share, which gives 0 to 1 for scores from 0 up to the leader's.
        bar.slider.MinValue = 0f;
        bar.slider.MaxValue = 1f;
        bar.slider.Interactable = false;
        bar.sliderImage = bar.slider.SceneObject.AddComponent<Image>();
        // Numbered from 1 so that gauge_1 sits at index 0, where Initialize looks for country 1.
        bar.gaugeSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("gauge_" + id, null, 0f, 0f, 440f, 24f))];
        bar.rankText = SceneKit.Text(obj, "Rank", string.Empty, new Vector2(-290f, 0f), 20);
        var flag = SceneKit.Child(obj, "Flag", new Vector2(40f, 40f), new Vector2(-230f, 0f)).AddComponent<TeamFlagController>();
        flag.flagImage = flag.SceneObject.AddComponent<Image>();
        flag.flagSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("flag_" + id, null, 0f, 0f, 40f, 40f))];
        bar.countryImage = flag;
        return bar;
    }

    /// <summary>
    /// The factory builds a new row with its own widgets at each call. The row size is given both
    /// inside it and as the last argument, so a change has to be made in both places.
    /// </summary>
    private static Template RowTemplate() => new("RankingContent", () =>
    {
        var row = new SceneObject("RankingContent");
        row.Rect.SizeDelta = new Vector2(660f, RowHeight);
        var content = row.AddComponent<RankingContent>();
        content.backgroundImage = row.AddComponent<Image>();
        content.backgroundSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("ranking_row_" + id, null, 0f, 0f, 660f, RowHeight))];
        content.rankText = SceneKit.Text(row, "Rank", string.Empty, new Vector2(-290f, 0f), 28);
        content.unitImage = SceneKit.Child(row, "Unit", new Vector2(90f, 90f), new Vector2(-200f, 0f)).AddComponent<Image>();
        // Hides the empty picture until OnLeaderLoaded sets a sprite and turns the colour white; a
        // row without a leader stays this way.
        content.unitImage.Color = new Color(1f, 1f, 1f, 0f);
        content.nameText = SceneKit.Text(row, "Name", string.Empty, new Vector2(-40f, 20f));
        content.scoreText = SceneKit.Text(row, "Score", string.Empty, new Vector2(200f, 20f));
        content.contributeText = SceneKit.Text(row, "Contribute", string.Empty, new Vector2(200f, -20f), 20);
        return row;
    }, new Vector2(660f, RowHeight));
}
