/*
 * Builds the "Ranking" screen in code: country bars, two countdowns, the scrolling list, the
 * player's line, the caption toggle and two buttons. RankingScrollView is the centre: it receives
 * the row template, both countdowns and the player's line, and handles the two buttons. The
 * helpers create one country bar, one countdown or one row with its component already wired; the
 * texts stay empty or dashed until the components are initialised.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The main screen "Ranking".</summary>
public static class RankingScenes
{
    /// <summary>
    /// Shared by the row object, its background sprites and the size given to the template, which
    /// have to agree for the rows to line up.
    /// </summary>
    public const float RowHeight = 110f;

    public static void Register(SceneCatalogue scenes) => scenes.Register(SceneName.Ranking, BuildRanking);

    public static void BuildRanking(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.Ranking);
        var root = screen.Root;
        SceneKit.Text(root, "Title", "ランキング", new Vector2(0f, 400f), 32);

        var countries = SceneKit.Child(root, "CountryRanking", new Vector2(680f, 150f), new Vector2(0f, 300f)).AddComponent<CountryRankingView>();
        // Array order runs from the top bar to the bottom one.
        countries.sliders = [.. Enumerable.Range(0, 3).Select(i => CountryBar(countries.SceneObject, i))];

        // Created before the list because it takes both countdowns as fields; the weekly one
        // stands left, the daily one right.
        var weekly = Countdown(root, "EndDate", new Vector2(-170f, 200f));
        var daily = Countdown(root, "DailyDate", new Vector2(170f, 200f));

        var (_, list) = SceneKit.List<RankingScrollView>(root, "RankingList", new Vector2(680f, 440f), new Vector2(0f, 170f), 6f);
        // The list gets a recipe for rows, not a finished row.
        list.contentTemplate = RowTemplate();
        list.isAddContent = true;
        list.getCount = 20;
        list.endDate = weekly;
        list.dailyDate = daily;

        var me = SceneKit.Child(root, "PlayerView", new Vector2(680f, 100f), new Vector2(0f, -320f));
        var player = me.AddComponent<RankingPlayerView>();
        // The background image sits on the line's own object, and the texts are its children.
        player.backgroundImage = me.AddComponent<Image>();
        player.rankText = SceneKit.Text(me, "Rank", string.Empty, new Vector2(-280f, 0f));
        player.nameText = SceneKit.Text(me, "Name", string.Empty, new Vector2(-120f, 20f));
        player.scoreText = SceneKit.Text(me, "Score", string.Empty, new Vector2(100f, 20f));
        player.contributeText = SceneKit.Text(me, "Contribute", string.Empty, new Vector2(100f, -20f));
        player.nextContributeText = SceneKit.Text(me, "NextContribute", string.Empty, new Vector2(260f, -20f), 20);
        // The list holds the player's line, so this screen code does not fill it itself.
        list.playerView = player;

        var toggle = SceneKit.Child(root, "PointToggle", new Vector2(160f, 50f), new Vector2(250f, 230f));
        var point = toggle.AddComponent<RankingPointToggle>();
        toggle.AddComponent<Image>();
        // Both captions occupy the same place, so one has to be hidden. The toggle's OnStart flips
        // the initial false to true, which shows the total first and hides the high score.
        point.totalText = SceneKit.Text(toggle, "Total", "累計", Vector2.Zero).SceneObject;
        point.hiscoreText = SceneKit.Text(toggle, "HiScore", "ハイスコア", Vector2.Zero).SceneObject;
        // The same method serves clicks and the start, so the first click switches to the high
        // score.
        toggle.AddComponent<Button>().OnClick.AddCall(point, nameof(RankingPointToggle.OnClickedButton));

        // Both buttons call the list by method name; the handlers therefore have to stay on
        // RankingScrollView.
        ScreenButton(root, "RewardListButton", "報酬一覧", new Vector2(-170f, -410f), list, nameof(RankingScrollView.OnClickedRewardListButton));
        ScreenButton(root, "BattleRecordButton", "戦績", new Vector2(170f, -410f), list, nameof(RankingScrollView.OnClickedBattleRecordButton));
    }

    /// <summary>
    /// The size is set after SceneKit.Button has created the button, replacing the one it had.
    /// </summary>
    private static void ScreenButton(SceneObject root, string name, string text, Vector2 position, Component target, string operation) =>
        SceneKit.Button(root, name, text, position, target, operation).SceneObject.Rect.SizeDelta = new Vector2(240f, 70f);

    private static RankingEndDate Countdown(SceneObject root, string name, Vector2 position)
    {
        var obj = SceneKit.Child(root, name, new Vector2(300f, 50f), position);
        var date = obj.AddComponent<RankingEndDate>();
        // The dashes stay visible if RankingEndDate gets an empty or unreadable date, since it
        // then leaves its labels untouched.
        date.dayText = SceneKit.Text(obj, "Day", "--", new Vector2(-90f, 0f), 20);
        date.hourText = SceneKit.Text(obj, "Hour", "--", new Vector2(0f, 0f), 20);
        date.minuteText = SceneKit.Text(obj, "Minute", "--", new Vector2(90f, 0f), 20);
        return date;
    }

    private static CountryRankingSlider CountryBar(SceneObject parent, int i)
    {
        // Bars are named from 1 and spaced 48 apart: i = 0, 1, 2 gives "Country1" at y 48,
        // "Country2" at 0 and "Country3" at -48. At 44 high they leave a gap of 4.
        var obj = SceneKit.Child(parent, "Country" + (i + 1), new Vector2(660f, 44f), new Vector2(0f, 48f - (i * 48f)));
        var bar = obj.AddComponent<CountryRankingSlider>();
        bar.slider = SceneKit.Child(obj, "Slider", new Vector2(440f, 24f), new Vector2(60f, 0f)).AddComponent<Slider>();
        bar.slider.MinValue = 0f;
        // The bar's value is a fraction: 0.5 fills half of it.
        bar.slider.MaxValue = 1f;
        // The slider is used as a gauge, so the player must not be able to drag it.
        bar.slider.Interactable = false;
        bar.sliderImage = bar.slider.SceneObject.AddComponent<Image>();
        // Sprites for ids 1 to 3 at index 0 to 2, as with the flags below.
        bar.gaugeSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("gauge_" + id, null, 0f, 0f, 440f, 24f))];
        bar.rankText = SceneKit.Text(obj, "Rank", string.Empty, new Vector2(-290f, 0f), 20);
        var flag = SceneKit.Child(obj, "Flag", new Vector2(40f, 40f), new Vector2(-230f, 0f)).AddComponent<TeamFlagController>();
        flag.flagImage = flag.SceneObject.AddComponent<Image>();
        flag.flagSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("flag_" + id, null, 0f, 0f, 40f, 40f))];
        bar.countryImage = flag;
        return bar;
    }

    /// <summary>
    /// The delegate builds a new row object on every call, so rows share neither labels nor images.
    /// </summary>
    private static Template RowTemplate() => new("RankingContent", () =>
    {
        var row = new SceneObject("RankingContent");
        row.Rect.SizeDelta = new Vector2(660f, RowHeight);
        var content = row.AddComponent<RankingContent>();
        content.backgroundImage = row.AddComponent<Image>();
        // RankingBackground picks the sprite at country id minus one: id 2 uses "ranking_row_2" at
        // index 1, and an id beyond the array leaves the image unchanged.
        content.backgroundSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("ranking_row_" + id, null, 0f, 0f, 660f, RowHeight))];
        content.rankText = SceneKit.Text(row, "Rank", string.Empty, new Vector2(-290f, 0f), 28);
        content.unitImage = SceneKit.Child(row, "Unit", new Vector2(90f, 90f), new Vector2(-200f, 0f)).AddComponent<Image>();
        // Transparent at first, so that no blank square shows while the leader's picture loads;
        // RankingContent makes it opaque once the sprite is there.
        content.unitImage.Color = new Color(1f, 1f, 1f, 0f);
        content.nameText = SceneKit.Text(row, "Name", string.Empty, new Vector2(-40f, 20f));
        content.scoreText = SceneKit.Text(row, "Score", string.Empty, new Vector2(200f, 20f));
        content.contributeText = SceneKit.Text(row, "Contribute", string.Empty, new Vector2(200f, -20f), 20);
        return row;
    }, new Vector2(660f, RowHeight));
}
