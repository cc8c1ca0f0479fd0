/*
 * Builds the popups for the daily result, the weekly result and the battle record. Register ties
 * each scene name to its builder; a builder calls Frame for the common window, adds its manager to
 * the canvas and stores the created labels and images in the manager's fields. The managers fill
 * them once they start, and skip fields left null.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The popups of the ranking results and the battle record.</summary>
public static class RankingResultScenes
{
    public static void Register(SceneCatalogue scenes)
    {
        scenes.Register(SceneName.Result_Daily, BuildDaily);
        scenes.Register(SceneName.Result_Weekly, BuildWeekly);
        scenes.Register(SceneName.Battle_Record, BuildRecord);
    }

    public static void BuildDaily(Scene scene)
    {
        var (frame, canvas) = Frame(scene, SceneName.Result_Daily, "デイリーランキング結果");
        var manager = canvas.AddComponent<ResultDailyManager>();
        manager.rankText = SceneKit.Text(frame, "Rank", "0", new Vector2(0f, 120f), 48);
        // Serves as the pattern for the reward icons: ResultRewardFrames hides it and starts at
        // its place, so three icons stand at x -170, 0 and 170.
        manager.rewardFrameBase = RewardItemFrame.Create(frame, "RewardFrame", new Vector2(-170f, -80f));
    }

    public static void BuildWeekly(Scene scene)
    {
        var (frame, canvas) = Frame(scene, SceneName.Result_Weekly, "ウィークリーランキング結果");
        var manager = canvas.AddComponent<ResultWeeklyManager>();
        var flag = SceneKit.Child(frame, "TeamFlag", new Vector2(80f, 80f), new Vector2(-160f, 140f)).AddComponent<TeamFlagController>();
        flag.flagImage = flag.SceneObject.AddComponent<Image>();
        flag.flagSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("flag_" + id, null, 0f, 0f, 80f, 80f))];
        manager.fragController = flag;
        manager.rankImage = SceneKit.Child(frame, "RankImage", new Vector2(160f, 160f), new Vector2(60f, 140f)).AddComponent<Image>();
        // Ordered by rank: rank 1 uses index 0. ResultWeeklyManager shows the first sprite for a
        // rank outside the array.
        manager.rankSprites = [.. Enumerable.Range(1, 3).Select(rank => new Sprite("weekly_rank_" + rank, null, 0f, 0f, 160f, 160f))];
        manager.rewardFrameBase = RewardItemFrame.Create(frame, "RewardFrame", new Vector2(-170f, -80f));
    }

    public static void BuildRecord(Scene scene)
    {
        var (frame, canvas) = Frame(scene, SceneName.Battle_Record, string.Empty);
        var record = canvas.AddComponent<BattleRecordManager>();
        // Found by name because Frame returns no label; First throws if Frame's "Title" is
        // renamed. The text stays empty until the record arrives.
        record.header = frame.GetComponentsInChildren<Label>().First(l => l.SceneObject.Name == "Title");
        // Array order is the order on screen. Bind stores the value label in the manager's field,
        // so a row and its field have to be paired here.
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
            // Rows run downwards in steps of 36: the first is at 220, the thirteenth at 220 - 12 *
            // 36 = -212. The close button is centred at -270, which leaves little room for another
            // row.
            var y = 220f - (i * 36f);
            // The captions are the scene's own texts, written by their selectors when the popup starts.
            SceneKit.Text(frame, "Caption" + i, string.Empty, new Vector2(-120f, y), 20).SceneObject.AddComponent<UITextSelector>().message = rows[i].Caption;
            rows[i].Bind(SceneKit.Text(frame, "Value" + i, "-", new Vector2(160f, y), 20));
        }
    }

    /// <summary>A ranking popup: a frame with its title at the top and its close button at the bottom; the background closes it too.</summary>
    internal static (SceneObject Frame, SceneObject Canvas) Frame(Scene scene, string name, string title, float height = 640f, string close = "OK")
    {
        var popup = SceneKit.BuildPopup(scene, name);
        CloseButtonBackground.AttachTo(popup.Backdrop);
        var frame = SceneKit.Child(popup.Window, "Frame", new Vector2(640f, height), Vector2.Zero);
        frame.AddComponent<Image>();
        // Title and button are placed 50 inside the edges: a height of 640 gives y 270 and -270.
        SceneKit.Text(frame, "Title", title, new Vector2(0f, (height / 2f) - 50f), 30);
        var button = SceneKit.Child(frame, "CloseButton", new Vector2(220f, 80f), new Vector2(0f, 50f - (height / 2f)));
        button.Tag = TagName.CloseButton;
        button.AddComponent<Image>();
        var closer = frame.AddComponent<PopupCloseButton>();
        // The call is bound by method name; nameof keeps it in step when OnCloseButton is renamed.
        button.AddComponent<Button>().OnClick.AddCall(closer, nameof(PopupCloseButton.OnCloseButton), false);
        SceneKit.Text(button, "Text", close, Vector2.Zero);
        return (frame, popup.Canvas.SceneObject);
    }
}
