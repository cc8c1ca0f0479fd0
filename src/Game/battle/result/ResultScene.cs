/*
 * Creates the result screen's object tree from code and wires it together. Build adds the
 * ResultManager to the canvas first, then has the parts built and stores their controllers in the
 * manager's fields. The manager reads those fields in its OnStart, so they have to be filled by
 * then. What depends on the outcome, such as the judgements and the raid view, is created inactive
 * and left for the controllers to turn on. The small helpers at the end set the shared defaults
 * for texts, gauges, pictures and buttons.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle.result;

/// <summary>
/// Builds the "Result" scene, added over "Game": score with level bonus and new-record mark, contribution panel
/// with the raid boss view, coins, six unit rows, the treasure step's texts, and the close and retry buttons
/// (disabled until the animated parts have finished; the close button carries the "CloseButton" tag for the back key).
/// </summary>
public static class ResultScene
{
    /// <summary>Above the battle, below popups.</summary>
    public const int SortingOrder = 5;

    public const float ScoreCountSeconds = 1.5f;
    public const float ContributeCountSeconds = 1f;
    /// <summary>
    /// In a raid this count starts only when the contribution's has ended, so the two take 1 + 1 =
    /// 2 seconds together.
    /// </summary>
    public const float DamageCountSeconds = 1f;
    public const float LevelUpSeconds = 0.6f;
    public const float ExpEffectSpeed = 1.5f;
    /// <summary>
    /// The contribution at which the gauge is full; the success mark of 320 lies at 0.32 of it.
    /// </summary>
    internal const float ContributeMax = 1000f;
    /// <summary>
    /// Also sets the spacing: six rows of 110 make a list 660 high.
    /// </summary>
    public const float RowHeight = 110f;

    /// <summary>The ids of the scene's texts in the UI text table.</summary>
    public const int GetTitleTextId = 3101;
    public const int GetTopTextId = 3102;
    public const int GetBottomTextId = 3103;
    public const int OpenTitleTextId = 3104;
    public const int OpenTopTextId = 3105;
    public const int OpenBottomTextId = 3106;
    public const int RewardTitleTextId = 3107;
    public const int RewardTopTextId = 3108;
    public const int RewardBottomTextId = 3109;
    /// <summary>
    /// Raid presents have no id for a top text, because OpenRaidBossPresent puts the item's name
    /// there.
    /// </summary>
    public const int RaidPresentTitleTextId = 3110;
    public const int RaidPresentBottomTextId = 3111;

    /// <summary>Adds the battle launch button, set for a retry, to the retry button; the launch sits above the
    /// battle with the home screen, so the game connects this as it loads.</summary>
    internal static Func<SceneObject, IRetryStartButton> AddRetryStartButton { get; set; } =
        static _ => throw new InvalidOperationException("The retry's battle launch is not connected.");

    public static void Build(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.Result);
        screen.Canvas.SortingOrder = SortingOrder;
        var root = screen.Root;
        // Added before the parts because the buttons below bind to it.
        var manager = screen.Canvas.SceneObject.AddComponent<ResultManager>();

        manager.scoreController = BuildScore(root);
        manager.coinController = root.AddComponent<ResultCoinController>();
        manager.coinController.coinText = Number(root, "CoinText", new Vector2(200f, 420f));
        manager.contributeController = BuildContribute(root);
        manager.unitController = BuildUnits(root);
        manager.treasureController = BuildTreasure(root);

        // The handler is passed by method name; with nameof, renaming OnClickClose alone fails to
        // compile here instead of leaving a dead name.
        manager.closeButton = Button(root, "CloseButton", "閉じる", new Vector2(-150f, -560f), manager, nameof(ResultManager.OnClickClose));
        manager.closeButton.SceneObject.Tag = TagName.CloseButton;
        manager.retryButton = Button(root, "RetryButton", "もう一度", new Vector2(150f, -560f), manager, nameof(ResultManager.OnClickRetry));
        // Comes last because it needs the retry button's object. The returned launch button
        // answers IsStarted to the manager, which blocks leaving while a launch is under way.
        // Until the game has connected the delegate, its default throws and Build fails here.
        manager.retryStartButton = AddRetryStartButton(manager.retryButton.SceneObject);
    }

    private static ResultScoreController BuildScore(SceneObject root)
    {
        var score = root.AddComponent<ResultScoreController>();
        var text = SceneKit.Text(root, "ScoreText", "0", new Vector2(0f, 520f), 40);
        // The animation sits on the label's own object and writes into that label. The label is
        // built here and not through CountUp because it needs size 40.
        score.scoreText = text.SceneObject.AddComponent<NumberCountUpAnimation>();
        score.scoreText.text = text;
        score.scoreText.duration = ScoreCountSeconds;
        score.levelBonusText = Number(root, "LevelBonusText", new Vector2(-200f, 420f));
        score.highScoreRoot = SceneKit.Child(root, "HighScoreRoot", new Vector2(200f, 60f), new Vector2(220f, 560f));
        // The template holds a recipe: a run of the function makes a fresh mark, which ignores
        // taps so it blocks nothing behind it.
        score.newRecordTemplate = new Template("NewRecord", () =>
        {
            var mark = new SceneObject("NewRecord");
            mark.AddComponent<Image>().RaycastTarget = false;
            return mark;
        });
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("se_score_count", 0.2f);
        sound.Loop = true;
        score.addSoundEffect = sound;
        score.scoreAnimation = Curve.Linear(0f, 0f, 1f, 1f);
        return score;
    }

    private static ResultContributeController BuildContribute(SceneObject root)
    {
        var panel = SceneKit.Child(root, "Contribute", new Vector2(600f, 260f), new Vector2(0f, 240f));
        var contribute = panel.AddComponent<ResultContributeController>();
        contribute.contributeMax = ContributeMax;
        contribute.contributeText = CountUp(panel, "ContributeText", new Vector2(0f, 80f), ContributeCountSeconds);
        contribute.contributeGauge = Gauge(panel, "ContributeGauge", new Vector2(0f, 40f));
        contribute.attackCountryNameText = SceneKit.Text(panel, "AttackCountryName", string.Empty, new Vector2(0f, 120f));

        // Judge turns the bonus and damage roots on only after a successful country attack, so
        // their numbers stay unseen in a raid or a failure.
        contribute.contributeBonusRoot = Hidden(panel, "ContributeBonusRoot", new Vector2(-150f, -20f));
        contribute.contributeBonusText = Number(contribute.contributeBonusRoot, "ContributeBonusText", Vector2.Zero);
        contribute.contributeDamageRoot = Hidden(panel, "ContributeDamageRoot", new Vector2(150f, -20f));
        contribute.contributeDamageText = Number(contribute.contributeDamageRoot, "ContributeDamageText", Vector2.Zero);
        // Success and failure share one place, as Judge turns on just one of them.
        contribute.attackSuccessRoot = Hidden(panel, "AttackSuccessRoot", new Vector2(0f, -80f));
        contribute.attackSuccessJudgeImage = Picture(contribute.attackSuccessRoot, "JudgeImage", Vector2.Zero);
        contribute.attackFailedRoot = Hidden(panel, "AttackFailedRoot", new Vector2(0f, -80f));
        contribute.attackFailedJudgeImage = Picture(contribute.attackFailedRoot, "JudgeImage", Vector2.Zero);
        contribute.attackSuccessSprites = Sprites("result_attack_success_");
        contribute.attackFailedSprites = Sprites("result_attack_failed_");

        // Holds the whole raid view, so a country attack shows none of it; ShowRaidBoss switches
        // this root on.
        var raid = Hidden(panel, "RaidBossRoot", new Vector2(0f, -40f));
        contribute.raidBossRoot = raid;
        contribute.backgroundImage = Picture(raid, "Background", Vector2.Zero);
        contribute.raidBossImage = Picture(raid, "RaidBossImage", new Vector2(-200f, 0f));
        contribute.raidBossImage.Enabled = false;
        contribute.retryMaskImage = Picture(raid, "RetryMask", new Vector2(-200f, 0f));
        // The object is switched off, not the component, to match ShowRaidBoss, which activates
        // the object when the boss has no hit points left.
        contribute.retryMaskImage.SceneObject.SetActive(false);
        contribute.raidBossNameText = SceneKit.Text(raid, "RaidBossName", string.Empty, new Vector2(60f, 40f));
        contribute.raidBossHpGauge = Gauge(raid, "RaidBossHpGauge", new Vector2(60f, 0f));
        contribute.raidBossDamageText = CountUp(raid, "RaidBossDamageText", new Vector2(60f, -40f), DamageCountSeconds);
        contribute.raidAttackSuccessRoot = Hidden(raid, "RaidAttackSuccessRoot", new Vector2(200f, -40f));
        contribute.raidAttackFailedRoot = Hidden(raid, "RaidAttackFailedRoot", new Vector2(200f, -40f));

        var present = panel.AddComponent<OpenRaidBossPresent>();
        present.presentTitleText = Selector(panel, "PresentTitleText", RaidPresentTitleTextId);
        present.presentBottomText = Selector(panel, "PresentBottomText", RaidPresentBottomTextId);
        contribute.openRaidBossPresent = present;
        return contribute;
    }

    private static ResultUnitController BuildUnits(SceneObject root)
    {
        var list = SceneKit.Child(root, "Units", new Vector2(600f, 6 * RowHeight), new Vector2(0f, -180f));
        var units = list.AddComponent<ResultUnitController>();
        units.expEffectSpeed = ExpEffectSpeed;
        var levelUpAnimation = new AnimatorController("UnitLevelUp");
        // Idle gives a row a state to rest in. The other state's name comes from
        // ResultUnitController, so both sides use the same string.
        levelUpAnimation.AddState("Idle", 0f);
        levelUpAnimation.AddState(ResultUnitController.LevelUpState, LevelUpSeconds);
        // The controller fixes the number of rows through its array, while the list height is
        // worked out for six; change both together.
        for (var i = 0; i < units.units.Length; i++)
        {
            // Centres the rows on the list: row 0 lies at 2.5 * 110 = 275, row 5 at -2.5 * 110 =
            // -275. Another row count needs another middle than 2.5.
            var row = SceneKit.Child(list, "Unit" + i, new Vector2(600f, RowHeight), new Vector2(0f, (2.5f - i) * RowHeight));
            var have = SceneKit.Child(row, "HaveRoot", new Vector2(400f, RowHeight), new Vector2(80f, 0f));
            // Takes the same place as HaveRoot and starts hidden, so a fresh row shows HaveRoot's
            // content.
            var notHave = Hidden(row, "NotHaveRoot", new Vector2(80f, 0f));
            SceneKit.Text(notHave, "Text", "助っ人", Vector2.Zero);
            var levelUp = Hidden(row, "LevelUp", new Vector2(-120f, 30f));
            SceneKit.Text(levelUp, "Text", "LEVEL UP!", Vector2.Zero, 20);
            levelUp.AddComponent<Animator>().Controller = levelUpAnimation;
            var gauge = Picture(have, "ExpGauge", new Vector2(0f, -30f));
            gauge.Type = ImageType.Filled;
            var max = Picture(have, "ExpMax", new Vector2(0f, -30f));
            max.Enabled = false;
            // Icon, name and erase count hang on the row itself and show in either view; level,
            // score and gauge hang on HaveRoot and vanish with it.
            units.units[i] = new ResultUnitController.UnitUI
            {
                root = row,
                haveRoot = have,
                notHaveRoot = notHave,
                icon = Picture(row, "Icon", new Vector2(-240f, 0f)),
                name = SceneKit.Text(row, "Name", string.Empty, new Vector2(-60f, 30f), 20),
                erase = SceneKit.Text(row, "Erase", "0", new Vector2(220f, 0f), 20),
                level = SceneKit.Text(have, "Level", string.Empty, new Vector2(-120f, 0f), 20),
                score = SceneKit.Text(have, "Score", string.Empty, new Vector2(60f, 0f), 20),
                exp = gauge,
                expMax = max,
                levelUp = levelUp,
            };
        }

        return units;
    }

    private static ResultTreasureController BuildTreasure(SceneObject root)
    {
        var texts = SceneKit.Child(root, "Treasure", Vector2.Zero, Vector2.Zero);
        var treasure = texts.AddComponent<ResultTreasureController>();
        treasure.getTitleText = Selector(texts, "GetTitle", GetTitleTextId);
        treasure.getTopText = Selector(texts, "GetTop", GetTopTextId);
        treasure.getBottomText = Selector(texts, "GetBottom", GetBottomTextId);
        treasure.openTitleText = Selector(texts, "OpenTitle", OpenTitleTextId);
        treasure.openTopText = Selector(texts, "OpenTop", OpenTopTextId);
        treasure.openBottomText = Selector(texts, "OpenBottom", OpenBottomTextId);
        treasure.rewardTitleText = Selector(texts, "RewardTitle", RewardTitleTextId);
        treasure.rewardTopText = Selector(texts, "RewardTop", RewardTopTextId);
        treasure.rewardBottomText = Selector(texts, "RewardBottom", RewardBottomTextId);
        return treasure;
    }

    private static MasterTextSelector Selector(SceneObject parent, string name, int id)
    {
        // The table name and the id together pick the string, which users such as
        // OpenRaidBossPresent fetch with GetString.
        var selector = SceneKit.Child(parent, name, Vector2.Zero, Vector2.Zero).AddComponent<MasterTextSelector>();
        selector.masterName = TextMasterDataManager.UiData;
        selector.id = id;
        return selector;
    }

    private static NumberText Number(SceneObject parent, string name, Vector2 position)
    {
        var label = SceneKit.Text(parent, name, "0", position);
        var number = label.SceneObject.AddComponent<NumberText>();
        // The label is assigned before Number, so that setting 0 has a text to write to.
        number.text = label;
        number.Number = 0;
        return number;
    }

    /// <summary>
    /// Only prepares the count: label and component share one object, and the controller starts it
    /// with StartCountUp.
    /// </summary>
    private static NumberCountUpAnimation CountUp(SceneObject parent, string name, Vector2 position, float seconds)
    {
        var label = SceneKit.Text(parent, name, "0", position);
        var count = label.SceneObject.AddComponent<NumberCountUpAnimation>();
        count.text = label;
        count.duration = seconds;
        return count;
    }

    private static Slider Gauge(SceneObject parent, string name, Vector2 position)
    {
        var slider = SceneKit.Child(parent, name, new Vector2(400f, 20f), position).AddComponent<Slider>();
        // For display only: the player must not be able to drag it, as the controller sets its
        // value.
        slider.Interactable = false;
        slider.NormalizedValue = 0f;
        return slider;
    }

    private static Image Picture(SceneObject parent, string name, Vector2 position)
    {
        var image = SceneKit.Child(parent, name, new Vector2(100f, 100f), position).AddComponent<Image>();
        // Pictures are decoration, so they let taps through to whatever lies behind.
        image.RaycastTarget = false;
        return image;
    }

    private static SceneObject Hidden(SceneObject parent, string name, Vector2 position)
    {
        var obj = SceneKit.Child(parent, name, new Vector2(200f, 60f), position);
        // Children added later stay unseen with it until a controller activates this root.
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Numbers run from 1 to 3 to match the country numbers: the sprite for country 2 is named
    /// prefix + 2 and sits at index 1, where ShowJudge looks with country - 1.
    /// </summary>
    private static Sprite?[] Sprites(string prefix) =>
        Enumerable.Range(1, 3).Select(i => (Sprite?)new Sprite(prefix + i, null, 0f, 0f, 200f, 80f)).ToArray();

    /// <summary>A large button that takes no tap until the manager lets the player leave the result.</summary>
    private static Button Button(SceneObject parent, string name, string text, Vector2 position, ResultManager manager, string operation)
    {
        var button = SceneKit.Button(parent, name, text, position, manager, operation);
        button.SceneObject.Rect.SizeDelta = new Vector2(240f, 90f);
        // SetButtons(true) lifts this when the manager's waitFlag reaches 7.
        button.Interactable = false;
        return button;
    }
}
