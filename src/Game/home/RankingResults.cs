/*
 * Shows the ranking results in the home popup chain and the battle record on its own popup. The
 * two link components check HomeUser's rank_result, open a popup or pass to the next link, and
 * clear the shown value on closing. The result managers read that same rank_result while their
 * popup starts, so clearing has to wait until then. BattleRecordManager instead requests its
 * counts and fills its labels in the reply, and RankingResultScenes builds the popups and wires
 * their fields.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The home chain's daily result: "Result_Daily" once per login after a daily tally placed the player.</summary>
public sealed class OpenDailyRankingResult : Component, IHomePopupLink
{
    public void Open()
    {
        // The pattern also fails on null, so missing home data, a missing result and rank 0 take
        // the same way: no popup, and the chain moves on.
        if (HomeUser.Data?.rank_result is not { last_daily_rank: not 0 })
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        // The chain goes on from the close callback; calling the next link here as well would
        // advance it while this popup is still open.
        TransitionManager.Instance.LoadPopupScene(SceneName.Result_Daily, null, _ => OnClosePopup());
    }

    public void OnClosePopup()
    {
        if (HomeUser.Data?.rank_result is { } result)
        {
            // Marks the result as seen in the shared data: the next Open finds 0 and skips the
            // popup.
            result.last_daily_rank = 0;
        }

        HomeManager.NextLinkIfHome();
    }
}

/// <summary>The home chain's weekly result: "Result_Weekly" once per login while weekly rewards are listed.</summary>
public sealed class OpenWeeklyRankingResult : Component, IHomePopupLink
{
    public void Open()
    {
        // A null list fails the pattern just as an empty one does. The weekly rank itself is not
        // tested, so a rank without rewards opens nothing.
        if (HomeUser.Data?.rank_result is not { weekly_rank_reward_list.Length: > 0 })
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        TransitionManager.Instance.LoadPopupScene(SceneName.Result_Weekly, null, _ => OnClosePopup());
    }

    public void OnClosePopup()
    {
        if (HomeUser.Data?.rank_result is { } result)
        {
            // Emptying the list is the weekly "seen" mark. ResultWeeklyManager reads its rewards
            // from this list, so it must not be emptied before the popup has started.
            result.weekly_rank_reward_list = [];
        }

        // Runs even when the home data is gone, otherwise the chain would stop here.
        HomeManager.NextLinkIfHome();
    }
}

/// <summary>Lays out one reward icon per entry next to the base icon's place, at most <c>max</c> of them.</summary>
internal static class ResultRewardFrames
{
    /// <summary>
    /// Horizontal distance between the left-to-right icon positions.
    /// </summary>
    public const float Spacing = 170f;

    /// <summary>
    /// Creates new frames beside the base and returns them in reward order. A null base gives an
    /// empty list, and fewer rewards than max give fewer frames.
    /// </summary>
    public static List<RewardItemFrame> Show(RewardItemFrame? frameBase, int max, IEnumerable<(int Type, int Id, int Num)> rewards)
    {
        var shown = new List<RewardItemFrame>();
        if (frameBase is null)
        {
            return shown;
        }

        // The base is just the pattern; left active it would lie under the first icon, which takes
        // the same position.
        frameBase.SceneObject.SetActive(false);
        var parent = frameBase.SceneObject.Parent ?? frameBase.SceneObject;
        var origin = frameBase.SceneObject.LocalPosition;
        // A negative max counts as 0 and shows no icon.
        foreach (var (type, id, num) in rewards.Take(Math.Max(0, max)))
        {
            // Count is read before the new frame is added, so numbering starts at 0. A base
            // "RewardFrame" at x -170 yields "RewardFrame0" at -170, "RewardFrame1" at 0 and
            // "RewardFrame2" at 170.
            var frame = RewardItemFrame.Create(parent, frameBase.SceneObject.Name + shown.Count, new Vector2(origin.X + (shown.Count * Spacing), origin.Y));
            frame.SceneObject.LocalScale = Vector3.One;
            frame.SceneObject.SetActive(true);
            frame.Initialize(type, id, num, "{0}");
            shown.Add(frame);
        }

        return shown;
    }
}

/// <summary>"Result_Daily": the player's rank of the last daily tally and its rewards.</summary>
public sealed class ResultDailyManager : Component
{
    public Label? rankText;
    public RewardItemFrame? rewardFrameBase;
    /// <summary>
    /// Three icons at the spacing of 170 are centred in the popup built below; a higher limit
    /// extends the row to the right.
    /// </summary>
    public int rewardShowMax = 3;

    /// <summary>
    /// Stays empty until OnStart has run, and also afterwards when there is no result.
    /// </summary>
    internal IReadOnlyList<RewardItemFrame> Frames { get; private set; } = [];

    /// <summary>
    /// Takes rank and rewards from the home data at start, before OpenDailyRankingResult resets the
    /// rank on closing. Without a result the scene's own texts remain.
    /// </summary>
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

        Frames = ResultRewardFrames.Show(rewardFrameBase, rewardShowMax, result.daily_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
    }
}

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

        // The country comes from the last tally's result, not from the player's present team.
        fragController?.Initialize(result.last_ranking_team);
        if (rankImage is not null && rankSprites.Length > 0)
        {
            // Ranks count from 1 and the array from 0. With three sprites, rank 2 picks index 1,
            // while rank 0 or 4 is out of range and falls back to the first; the length check
            // above makes sure that one exists.
            var index = result.last_weekly_rank - 1;
            rankImage.Sprite = index >= 0 && index < rankSprites.Length ? rankSprites[index] : rankSprites[0];
        }

        Frames = ResultRewardFrames.Show(rewardFrameBase, rewardShowMax, result.weekly_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
    }
}

/// <summary>"Battle_Record": the player's counts from <c>user/result</c>.</summary>
public sealed class BattleRecordManager : Component
{
    /// <summary>
    /// Item ids by which OnResult finds the ticket labels in the item list.
    /// </summary>
    public const int GachaTicketId = 1001;
    public const int SkillTicketId = 1002;
    public const int LevelTicketId = 1003;

    public Label? header;
    public Label? playCount;
    public Label? loginCount;
    public Label? highScore;
    public Label? continuousLoginCount;
    public Label? crystalCount;
    public Label? coinCount;
    public Label? gachaTicket;
    public Label? skillTicket;
    public Label? levelTicket;
    public Label? giUnitCount;
    public Label? goUnitCount;
    public Label? shokuUnitCount;
    public Label? otherUnitCount;

    /// <summary>
    /// Sends the request and returns; the labels keep the scene's texts until OnResult runs, and no
    /// failure handler is set here.
    /// </summary>
    protected override void OnStart()
    {
        var request = new APIUserResult(new APIUserResultData.RequestData());
        // Set before the request is sent, so that the reply finds its handler.
        request.ConnectSuccessHandler = OnResult;
        ConnectionManager.Instance.Request(request);
    }

    public void OnResult(APIUserResultData.ResponseData response)
    {
        // The nickname comes from the stored login response, as this reply is not used for it;
        // without a login response the header ends after the colon.
        Set(header, "戦績：" + (UserDataManager.Instance.loginResponse?.user_data.login_info.nickname ?? string.Empty));
        Set(playCount, response.play_count.ToSeparateCommaString());
        Set(loginCount, response.login_total.ToSeparateCommaString());
        Set(highScore, response.max_score.ToSeparateCommaString());
        Set(continuousLoginCount, response.login_continue.ToSeparateCommaString());
        Set(crystalCount, response.crystal.ToSeparateCommaString());
        Set(coinCount, response.silver_num.ToSeparateCommaString());

        // The gacha and skill tickets read "0" when none is held; the level ticket keeps the scene's text then.
        Set(gachaTicket, "0");
        Set(skillTicket, "0");
        // Runs after the zeros are written so that held tickets overwrite them. If an id occurs
        // twice, the later entry wins.
        foreach (var item in response.item_list)
        {
            // Other item ids map to null, which Set ignores, so unrelated items in the list do no
            // harm.
            var target = item.item_id switch
            {
                GachaTicketId => gachaTicket,
                SkillTicketId => skillTicket,
                LevelTicketId => levelTicket,
                _ => null,
            };
            Set(target, item.num.ToSeparateCommaString());
        }

        var units = response.unit_count;
        Set(giUnitCount, units.use_unit_country_1.ToSeparateCommaString());
        Set(goUnitCount, units.use_unit_country_2.ToSeparateCommaString());
        Set(shokuUnitCount, units.use_unit_country_3.ToSeparateCommaString());
        // The fourth count goes to the label captioned as the other units, after the three
        // countries.
        Set(otherUnitCount, units.use_unit_country_4.ToSeparateCommaString());
    }

    /// <summary>
    /// Labels are optional: one that is not wired is skipped, and the rest are still filled.
    /// </summary>
    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The popups of the ranking results and the battle record.</summary>
public static class RankingResultScenes
{
    /// <summary>
    /// Has to run before these scene names can be resolved through the catalogue to their builders.
    /// </summary>
    public static void Register(SceneCatalogue scenes)
    {
        scenes.Register(SceneName.Result_Daily, BuildDaily);
        scenes.Register(SceneName.Result_Weekly, BuildWeekly);
        scenes.Register(SceneName.Battle_Record, BuildRecord);
    }

    /// <summary>
    /// The "0" is a placeholder that ResultDailyManager replaces with the rank at start.
    /// </summary>
    public static void BuildDaily(Scene scene)
    {
        var (frame, canvas) = Frame(scene, SceneName.Result_Daily, "デイリーランキング結果");
        var manager = canvas.AddComponent<ResultDailyManager>();
        manager.rankText = SceneKit.Text(frame, "Rank", "0", new Vector2(0f, 120f), 48);
        manager.rewardFrameBase = RewardItemFrame.Create(frame, "RewardFrame", new Vector2(-170f, -80f));
    }

    public static void BuildWeekly(Scene scene)
    {
        var (frame, canvas) = Frame(scene, SceneName.Result_Weekly, "ウィークリーランキング結果");
        var manager = canvas.AddComponent<ResultWeeklyManager>();
        // The flag component and its image share one object, so the image is added to the flag's
        // own SceneObject.
        var flag = SceneKit.Child(frame, "TeamFlag", new Vector2(80f, 80f), new Vector2(-160f, 140f)).AddComponent<TeamFlagController>();
        flag.flagImage = flag.SceneObject.AddComponent<Image>();
        flag.flagSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("flag_" + id, null, 0f, 0f, 80f, 80f))];
        manager.fragController = flag;
        manager.rankImage = SceneKit.Child(frame, "RankImage", new Vector2(160f, 160f), new Vector2(60f, 140f)).AddComponent<Image>();
        // Sprite names count from 1: "weekly_rank_1" lies at index 0, matching the manager's rank
        // minus one.
        manager.rankSprites = [.. Enumerable.Range(1, 3).Select(rank => new Sprite("weekly_rank_" + rank, null, 0f, 0f, 160f, 160f))];
        manager.rewardFrameBase = RewardItemFrame.Create(frame, "RewardFrame", new Vector2(-170f, -80f));
    }

    public static void BuildRecord(Scene scene)
    {
        var (frame, canvas) = Frame(scene, SceneName.Battle_Record, string.Empty);
        var record = canvas.AddComponent<BattleRecordManager>();
        // Depends on the name "Title" given in Frame; the label starts empty and OnResult writes
        // the header into it.
        record.header = frame.GetComponentsInChildren<Label>().First(l => l.SceneObject.Name == "Title");
        // The lambdas assign the manager's fields when Bind is called in the loop; until then the
        // fields are null.
        var rows = new (string Caption, Action<Label> Bind)[]
        {
            ("プレイ回数", l => record.playCount = l),
            ("ログイン日数", l => record.loginCount = l),
            ("ハイスコア", l => record.highScore = l),
            ("連続ログイン", l => record.continuousLoginCount = l),
            ("クリスタル", l => record.crystalCount = l),
            ("コイン", l => record.coinCount = l),
            ("ガチャチケット", l => record.gachaTicket = l),
            ("スキルチケット", l => record.skillTicket = l),
            ("レベルアップチケット", l => record.levelTicket = l),
            ("国1の武将", l => record.giUnitCount = l),
            ("国2の武将", l => record.goUnitCount = l),
            ("国3の武将", l => record.shokuUnitCount = l),
            ("その他の武将", l => record.otherUnitCount = l),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            // Caption and value share this y, at x -120 and 160. Row 0 is at 220, row 1 at 184 and
            // row 12 at -212.
            var y = 220f - (i * 36f);
            // The captions are the scene's own texts, written by their selectors when the popup starts.
            SceneKit.Text(frame, "Caption" + i, string.Empty, new Vector2(-120f, y), 20).SceneObject.AddComponent<UITextSelector>().message = rows[i].Caption;
            // "-" is what the player sees until the reply; the level ticket keeps it when none is
            // held.
            rows[i].Bind(SceneKit.Text(frame, "Value" + i, "-", new Vector2(160f, y), 20));
        }
    }

    /// <summary>A ranking popup: a frame with its title at the top and its close button at the bottom; the background closes it too.</summary>
    internal static (SceneObject Frame, SceneObject Canvas) Frame(Scene scene, string name, string title, float height = 640f, string close = "OK")
    {
        // Children are attached to the popup's window, while the returned canvas object is where
        // the builders put their managers.
        var popup = SceneKit.BuildPopup(scene, name);
        CloseButtonBackground.AttachTo(popup.Backdrop);
        var frame = SceneKit.Child(popup.Window, "Frame", new Vector2(640f, height), Vector2.Zero);
        frame.AddComponent<Image>();
        // Positions derive from the height, so a lower frame keeps the margins: 400 would put the
        // title at 150 and the button at -150.
        SceneKit.Text(frame, "Title", title, new Vector2(0f, (height / 2f) - 50f), 30);
        var button = SceneKit.Child(frame, "CloseButton", new Vector2(220f, 80f), new Vector2(0f, 50f - (height / 2f)));
        button.Tag = TagName.CloseButton;
        button.AddComponent<Image>();
        // Sits on the frame, and the button created above calls it through its click event.
        var closer = frame.AddComponent<PopupCloseButton>();
        button.AddComponent<Button>().OnClick.AddCall(closer, nameof(PopupCloseButton.OnCloseButton), false);
        SceneKit.Text(button, "Text", close, Vector2.Zero);
        return (frame, popup.Canvas.SceneObject);
    }
}
