/*
 * Builds the object trees of the home scenes in code. Register ties each scene name to a builder;
 * a builder creates objects under a canvas, screen or popup, adds components, fills their public
 * fields and ties buttons to methods by name. The private helpers make the recurring pieces, such
 * as badges, fixed texts and volume sliders. Nothing is kept between builds, so a scene built
 * twice gets its own objects. Creation order counts where one child has to lie over another, and a
 * component must exist before a button can be tied to it.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The scenes of the home screens: the "Main" frame, "Home", "Config" and their popups.</summary>
public static class HomeScenes
{
    /// <summary>Stamina points the header shows: one sword each.</summary>
    public const int StaminaIcons = 5;
    /// <summary>
    /// The row in BuildTreasureBoxes is laid out for exactly this many: slots stand at x -255, -85,
    /// 85 and 255. A fifth would be centred at 425, outside the 720 wide row, whose edge is at 360.
    /// </summary>
    public const int TreasureSlots = 4;
    /// <summary>
    /// Shared by the consume and the recovery effect of the stamina display, so a change here
    /// alters both.
    /// </summary>
    public const float EffectSeconds = 0.5f;
    public const float LevelUpSeconds = 1f;
    /// <summary>
    /// Shared by the stamina display and the treasure boxes through CrystalOffer, so both make the
    /// same offer.
    /// </summary>
    public const string NeedCrystalText = "クリスタルが足りません。\nショップで購入しますか？";

    /// <summary>The "Main" frame's menu, in button order.</summary>
    internal static readonly string[] MenuScreens =
    [
        SceneName.Home, SceneName.Organization, SceneName.Shop, SceneName.City, SceneName.Rewards, SceneName.Ranking, SceneName.Config,
    ];

    /// <summary>The menu buttons that carry a "new" mark: the screen, the mark's own preferences key, and
    /// whether the mark is seen at one start only (else until its button is pressed).</summary>
    public static readonly (string Screen, string Key, bool ShowOnce)[] NewMarks =
    [
        (SceneName.Shop, "NEW_ICON_SHOP", false),
        (SceneName.Ranking, "NEW_ICON_RANKING", true),
    ];

    /// <summary>
    /// Hands over the builders as delegates; no scene is built here. Code that checks the catalogue
    /// before loading, as the reward list button of the affiliation popup does, finds just the
    /// names registered this way.
    /// </summary>
    public static void Register(SceneCatalogue scenes)
    {
        scenes.Register(SceneName.Main, BuildMain);
        scenes.Register(SceneName.Home, BuildHome);
        scenes.Register(SceneName.Config, BuildConfig);
        scenes.Register(SceneName.Home_Affiliation, BuildAffiliation);
        scenes.Register(SceneName.HP_Charge_Dialog, BuildStaminaRecovery);
        scenes.Register(SceneName.Treasure_Box_Open, BuildTreasureOpen);
    }

    /// <summary>The frame under the main screens. It carries no "Transition" object, so the current screen's effect is the one found.</summary>
    public static void BuildMain(Scene scene)
    {
        var canvas = scene.CreateObject("MainCanvas").AddComponent<Canvas>();
        canvas.SceneObject.Rect.Stretch();
        // The order in which this canvas is sorted against the others. The layout of "Home"
        // reckons with the menu lying on top of it, so the two have to be changed together.
        canvas.SortingOrder = 5;
        var root = canvas.SceneObject;
        var header = SceneKit.Child(root, "Header", new Vector2(720f, 240f), new Vector2(0f, 520f));
        // Added before its parts, since BuildWallet, BuildMenu and BuildPresentButton write
        // straight into its fields. Other home code reaches the stamina and user info controllers
        // through this component, for example the experience step in HomeManager's chain.
        var main = header.AddComponent<MainManager>();
        main.staminaController = BuildStamina(header);
        main.userInfoController = BuildUserInfo(header);
        main.partyIconController = BuildPartyIcons(header);
        BuildWallet(header, main);
        BuildMenu(root, main);
        BuildPresentButton(header, main);
    }

    private static StaminaController BuildStamina(SceneObject header)
    {
        var staminaObject = SceneKit.Child(header, "Stamina", new Vector2(360f, 60f), new Vector2(-180f, 80f));
        var stamina = staminaObject.AddComponent<StaminaController>();
        // The swords stand 44 apart from x -120, so five end at 56 and leave room for the
        // saturation text at 110 and the button at 160. More icons would run into those two.
        stamina.swordIcons = Enumerable.Range(0, StaminaIcons)
            .Select(i => SceneKit.Child(staminaObject, "Sword" + (i + 1), new Vector2(40f, 40f), new Vector2(-120f + (i * 44f), 0f)).AddComponent<Image>())
            .ToArray();
        stamina.existIcon = Picture("stamina_on");
        stamina.notExistIcon = Picture("stamina_off");
        stamina.saturationText = SceneKit.Text(staminaObject, "Saturation", "+0", new Vector2(110f, 0f), 20);
        stamina.recoverTime = SceneKit.Text(staminaObject, "RecoverTime", "00：00", new Vector2(0f, -36f), 20);
        stamina.consumeEffect = TimedEffect.Make("ConsumeEffect", EffectSeconds);
        stamina.recoveryEffect = TimedEffect.Make("RecoveryEffect", EffectSeconds);
        stamina.maxStaminaText = Fixed(staminaObject, "スタミナは満タンです");
        // Taken from the same constant as the number of swords, so a full stamina has one icon for
        // each point.
        stamina.maxStamina = StaminaIcons;
        stamina.needBuyCrystal = CrystalOffer(staminaObject);
        // The method is passed as a string. Using nameof keeps it right through a rename, but the
        // compiler does not check that its parameters fit the call.
        SceneKit.Button(staminaObject, "StaminaButton", "＋", new Vector2(160f, 0f), stamina, nameof(StaminaController.OnOpenStaminaRecovery));
        return stamina;
    }

    private static UserInfoController BuildUserInfo(SceneObject header)
    {
        var infoObject = SceneKit.Child(header, "UserInfo", new Vector2(360f, 80f), new Vector2(180f, 80f));
        var info = infoObject.AddComponent<UserInfoController>();
        info.levelText = SceneKit.Text(infoObject, "Level", "1", new Vector2(-140f, 0f));
        info.nameText = SceneKit.Text(infoObject, "Name", "", new Vector2(40f, 20f));
        var slider = SceneKit.Child(infoObject, "ExpSlider", new Vector2(220f, 16f), new Vector2(40f, -20f)).AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // The bar only displays: its range of 0 to 1 takes the experience as a fraction, and a
        // touch must not move it.
        slider.Interactable = false;
        info.expSlider = slider;
        info.levelUpEffect = TimedEffect.Make("LevelUpEffect", LevelUpSeconds);
        info.animationSpeed = 1f;
        info.presentTitleText = Fixed(infoObject, "レベルアップ報酬");
        // The {0} is a format slot, so it has to survive any rewording of the text.
        info.presentTopText = Fixed(infoObject, "{0}を獲得しました");
        info.presentBottomText = Fixed(infoObject, "プレゼントボックスに送られました");
        return info;
    }

    private static PartyIconController BuildPartyIcons(SceneObject header)
    {
        var party = SceneKit.Child(header, "PartyIcons", new Vector2(720f, 100f), new Vector2(0f, -20f));
        var icons = party.AddComponent<PartyIconController>();
        // One icon per deck place, 100 apart from x -250. The row is centred for six places, the
        // last then standing at 250; another capacity needs a new starting x.
        icons.images = Enumerable.Range(0, GameSettings.DeckCapacity)
            .Select(i => SceneKit.Child(party, "Icon" + (i + 1), new Vector2(90f, 90f), new Vector2(-250f + (i * 100f), 0f)).AddComponent<Image>())
            .ToArray();
        icons.activeBackground = SceneKit.Child(party, "ActiveBackground", new Vector2(100f, 100f), Vector2.Zero).AddComponent<Image>();
        return icons;
    }

    // The crystals and the coins the player holds.
    private static void BuildWallet(SceneObject header, MainManager main)
    {
        var crystals = SceneKit.Child(header, "Crystal", new Vector2(200f, 40f), new Vector2(-200f, -90f)).AddComponent<HaveChargeCoinController>();
        crystals.text = SceneKit.Text(crystals.SceneObject, "Text", "0", Vector2.Zero);
        main.chargeCoinController = crystals;
        var coins = SceneKit.Child(header, "Coin", new Vector2(200f, 40f), new Vector2(100f, -90f)).AddComponent<HaveCoinController>();
        coins.text = SceneKit.Text(coins.SceneObject, "Text", "0", Vector2.Zero);
        main.coinController = coins;
    }

    // One button a main screen along the foot, with its "new" mark and the city's badge.
    private static void BuildMenu(SceneObject root, MainManager main)
    {
        var footer = SceneKit.Child(root, "Menu", new Vector2(720f, 120f), new Vector2(0f, -580f));
        // Button i stands at -300 + 100i, so the seven entries of MenuScreens run from -300 to
        // 300, centred in the footer. An eighth would be centred at 400, beyond the footer's edge
        // at 360.
        for (var i = 0; i < MenuScreens.Length; i++)
        {
            var menu = SceneKit.Child(footer, MenuScreens[i] + "Button", new Vector2(100f, 100f), new Vector2(-300f + (i * 100f), 0f)).AddComponent<MainMenuButton>();
            menu.sceneName = MenuScreens[i];
            menu.SceneObject.AddComponent<Image>();
            var button = menu.SceneObject.AddComponent<Button>();
            button.OnClick.AddCall(menu, nameof(MainMenuButton.OnClicked));
            SceneKit.Text(menu.SceneObject, "Text", MenuScreens[i], Vector2.Zero, 16);
            // Matches by screen name: the shop and the ranking find one entry each, and the other
            // buttons pass through the loop without getting a mark.
            foreach (var (_, key, showOnce) in NewMarks.Where(m => m.Screen == MenuScreens[i]))
            {
                AddNewMark(menu.SceneObject, button, key, showOnce);
            }

            if (MenuScreens[i] == SceneName.City)
            {
                main.cityBadge = Badge(menu.SceneObject);
            }
        }
    }

    /// <summary>
    /// Hangs a mark on an existing menu button. The button gets a second call beside the one that
    /// changes the screen, so one press reaches both the menu button and the mark.
    /// </summary>
    private static void AddNewMark(SceneObject menu, Button button, string key, bool showOnce)
    {
        var mark = menu.AddComponent<NewIconController>();
        mark.key = key;
        mark.IsShowOnce = showOnce;
        mark.newImage = SceneKit.Child(menu, "NewMark", new Vector2(40f, 24f), new Vector2(-30f, 40f));
        // The mark covers part of the button; without this it would catch touches meant for the
        // button beneath.
        mark.newImage.AddComponent<Image>().RaycastTarget = false;
        button.OnClick.AddCall(mark, nameof(NewIconController.OnClickedButton));
    }

    /// <summary>
    /// A second way to the rewards screen beside the menu entry, using the same component with a
    /// fixed scene name. Its badge is separate from the city's.
    /// </summary>
    private static void BuildPresentButton(SceneObject header, MainManager main)
    {
        var present = SceneKit.Child(header, "PresentButton", new Vector2(80f, 80f), new Vector2(300f, -90f));
        present.AddComponent<Image>();
        var toPresents = present.AddComponent<MainMenuButton>();
        toPresents.sceneName = SceneName.Rewards;
        present.AddComponent<Button>().OnClick.AddCall(toPresents, nameof(MainMenuButton.OnClicked));
        main.presentBadge = Badge(present);
    }

    public static void BuildHome(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.Home);
        var root = screen.Root;
        // HomeManager reads the link fields filled below when it starts and queues its popups from
        // them. A link left null does not stop the chain, as the manager queues a step in its
        // place that goes straight on to the next.
        var home = root.AddComponent<HomeManager>();
        home.openInformation = root.AddComponent<OpenInformation>();
        home.openDailyResult = root.AddComponent<OpenDailyRankingResult>();
        home.openWeeklyResult = root.AddComponent<OpenWeeklyRankingResult>();
        home.openWeeklyTutorial = root.AddComponent<OpenWeeklyTutorial>();
        var contribute = root.AddComponent<OpenContributePresent>();
        contribute.presentTitleText = Fixed(root, "貢献報酬");
        contribute.presentTopText = Fixed(root, "{0}を獲得しました");
        contribute.presentBottomText = Fixed(root, "プレゼントボックスに送られました");
        home.openContributePresent = contribute;

        // The deck rotation of the home screen sits here, between the unit caption and the launch buttons.
        var rotation = SceneKit.Child(root, "DeckUnitRotation", new Vector2(720f, 480f), new Vector2(0f, 120f));
        // The caption is finished before DeckUnitRotation.Build, which takes it as an argument.
        // The rotation's own object was created earlier, which keeps its place before the caption
        // among the children.
        var caption = SceneKit.Child(root, "SelectUnitInfo", new Vector2(400f, 60f), new Vector2(0f, -140f)).AddComponent<HomeSelectUnitInfo>();
        caption.nameText = SceneKit.Text(caption.SceneObject, "Name", "", new Vector2(40f, 0f));
        var flag = SceneKit.Child(caption.SceneObject, "TeamFlag", new Vector2(48f, 48f), new Vector2(-160f, 0f)).AddComponent<TeamFlagController>();
        flag.flagImage = flag.SceneObject.AddComponent<Image>();
        flag.flagSprites = CountrySprites("flag");
        caption.teamFlag = flag;
        home.deckUnitRotation = DeckUnitRotation.Build(rotation, caption);
        SceneKit.Child(rotation, "TapBalloon", new Vector2(200f, 60f), new Vector2(0f, 200f)).AddComponent<HomeTapBalloonController>();

        // The current deck's skills, one panel per deck place, in a column beside the deck rotation.
        var skills = SceneKit.Child(root, "SkillDescriptions", new Vector2(OrganizationSkillDescription.PanelSize.X, 6 * 44f), new Vector2(255f, 90f)).AddComponent<SkillDescriptionController>();
        // Panel i is centred at y 110 - 44i. Six of them reach from 110 down to -110 and, at 44
        // each, fill the parent's height of 264; another deck capacity needs both the height and
        // the start changed.
        skills.skillDescriptions = [.. Enumerable.Range(0, GameSettings.DeckCapacity)
            .Select(i => OrganizationSkillDescription.Build(skills.SceneObject, "Skill" + i, new Vector2(0f, 110f - (i * 44f))))];

        BuildAttackButtons(root);
        BuildTreasureBoxes(root);
        InformationScenes.BuildBanners(root, new Vector2(0f, 300f));

        var start = SceneKit.Child(root, "BattleStartButton", new Vector2(280f, 100f), new Vector2(0f, -335f)).AddComponent<BattleStartButton>();
        start.SceneObject.AddComponent<Image>();
        // Only handed to BattleStartButton: the press below is tied to OnStartButton alone, so
        // this component does not change the scene by itself.
        start.button = start.SceneObject.AddComponent<TransitionButton>();
        start.noneStaminaString = Fixed(start.SceneObject, BattleStartButton.NoStaminaMessage);
        start.raidBossBattleString = Fixed(start.SceneObject, "{0}に挑みますか？");
        // The trailing false is a fixed argument, passed to OnStartButton at each press.
        start.SceneObject.AddComponent<Button>().OnClick.AddCall(start, nameof(BattleStartButton.OnStartButton), false);
        SceneKit.Text(start.SceneObject, "Text", "出陣", Vector2.Zero, 36);

        // Sits on the root and not on the button it controls. It hides the button when stamina is
        // 2 or more, and its subscriptions to the ad service must not depend on an object that is
        // switched off.
        var ad = root.AddComponent<HomePlayAd>();
        ad.movieButton = SceneKit.Button(root, "MovieButton", "動画でスタミナ回復", new Vector2(250f, -335f), ad, nameof(HomePlayAd.OnClickPlayer)).SceneObject;

        // Last, so it lies over everything else of the screen.
        var blocker = SceneKit.Child(root, "CollisionDisabled", Vector2.Zero, Vector2.Zero);
        blocker.Rect.Stretch();
        // Fully transparent: the blocker has to catch touches without being seen.
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        blocker.AddComponent<TouchArea>();
        // Starts switched off. HomeManager raises it when the popup chain begins and lowers it
        // with the last link; when the tutorial starts instead, the chain never runs and the
        // blocker has to be down already.
        blocker.SetActive(false);
        home.collisionDisabled = blocker;
    }

    public static void BuildConfig(Scene scene)
    {
        var root = SceneKit.BuildScreen(scene, SceneName.Config).Root;
        var config = root.AddComponent<ConfigManager>();
        SceneKit.Text(root, "Title", "設定", new Vector2(0f, 360f), 32);
        config.bgmSlider = Volume(root, "BgmSlider", "BGM", 240f, config, nameof(ConfigManager.OnChangedBgm));
        config.seSlider = Volume(root, "SeSlider", "SE", 140f, config, nameof(ConfigManager.OnChangedSe));
        config.voiceSlider = Volume(root, "VoiceSlider", "ボイス", 40f, config, nameof(ConfigManager.OnChangedVoice));

        var userId = SceneKit.Child(root, "UserID", Vector2.Zero, new Vector2(0f, -60f)).AddComponent<UserIDTextTest>();
        userId.text = SceneKit.Text(userId.SceneObject, "Text", "", Vector2.Zero);
        // One component serves two buttons: the transfer settings open as a popup and the help as
        // a screen. Each button passes its own scene name as a fixed argument, so the component
        // holds no target.
        var issue = root.AddComponent<TransitionButton>();
        SceneKit.Button(root, "PasswordIssueButton", "引き継ぎ設定", new Vector2(-130f, -160f), issue, nameof(TransitionButton.TransitionPupup), SceneName.Password_Issue);
        // An object without size that only carries the component; the visible button is its child
        // and is placed relative to it. The title button below is made the same way.
        var clear = SceneKit.Child(root, "CacheClear", Vector2.Zero, Vector2.Zero).AddComponent<UserClearButton>();
        SceneKit.Button(clear.SceneObject, "CacheClearButton", "キャッシュクリア", new Vector2(130f, -160f), clear, nameof(UserClearButton.OnClickedButton));
        SceneKit.Button(root, "HelpButton", "ヘルプ", new Vector2(0f, -360f), issue, nameof(TransitionButton.Transition), SceneName.Tutorial_List);
        var title = SceneKit.Child(root, "ReturnTitle", Vector2.Zero, Vector2.Zero).AddComponent<ReturnTitleButton>();
        SceneKit.Button(title.SceneObject, "ReturnTitleButton", "タイトルへ", new Vector2(0f, -260f), title, nameof(ReturnTitleButton.OnClickedTitle));
    }

    public static void BuildAffiliation(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Home_Affiliation);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 640f));
        SceneKit.Text(frame, "Title", "所属国", new Vector2(0f, 260f), 32);
        // Created before the reward list button, which needs it as the target of its press.
        var manager = frame.AddComponent<HomeAffiliationManager>();
        // Left empty on purpose: the dates are known only after the ranking reply, and the label
        // stays blank if they cannot be read.
        manager.dateText = SceneKit.Text(frame, "Date", "", new Vector2(0f, -120f), 20);
        var country = SceneKit.Child(frame, "Country", new Vector2(200f, 200f), new Vector2(0f, 60f)).AddComponent<HomeAffiliationCountry>();
        country.countryImage = country.SceneObject.AddComponent<Image>();
        country.countrySprites = CountrySprites("affiliation");
        SceneKit.Button(frame, "RewardListButton", "報酬一覧", new Vector2(-130f, -240f), manager, nameof(HomeAffiliationManager.OnClickedRewardListButton));
        SceneKit.CloseButton(frame, frame, new Vector2(130f, -240f));
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    public static void BuildStaminaRecovery(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.HP_Charge_Dialog);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 520f));
        var manager = frame.AddComponent<StaminaRecoveryManager>();
        // The same constant as the stamina display's maximum, so one recovery is worth as many
        // points as there are swords. Changing the constant moves both.
        manager.recoveryPoint = StaminaIcons;
        manager.descriptionText = SceneKit.Text(frame, "Description", "", new Vector2(0f, 120f));
        manager.priceText = SceneKit.Text(frame, "Price", "", new Vector2(0f, 20f));
        SceneKit.Button(frame, "RecoveryButton", "回復する", new Vector2(-130f, -180f), manager, nameof(StaminaRecoveryManager.OnClickedRecovery));
        SceneKit.CloseButton(frame, frame, new Vector2(130f, -180f));
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    public static void BuildTreasureOpen(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Treasure_Box_Open);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 480f));
        var manager = frame.AddComponent<TreasureOpenManager>();
        SceneKit.Text(frame, "Text", "クリスタルを使って今すぐ開けますか？", new Vector2(0f, 120f));
        manager.priceText = SceneKit.Text(frame, "Price", "", new Vector2(0f, 20f));
        // Yes and no call the same method and differ only in the fixed argument, true here and
        // false for the other button.
        SceneKit.Button(frame, "YesButton", "開ける", new Vector2(-130f, -160f), manager, nameof(TreasureOpenManager.OnAnswer), true);
        var no = SceneKit.Button(frame, "NoButton", "やめる", new Vector2(130f, -160f), manager, nameof(TreasureOpenManager.OnAnswer), false);
        // This popup has no button from SceneKit.CloseButton, so the refusing button carries the
        // close tag itself. A press on it still goes through OnAnswer with false.
        no.SceneObject.Tag = TagName.CloseButton;
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    private static void BuildAttackButtons(SceneObject root)
    {
        var area = SceneKit.Child(root, "AttackButtons", new Vector2(720f, 100f), new Vector2(0f, -230f));
        var attack = area.AddComponent<AttackButtonController>();
        const int buttons = 2;
        // The four arrays run in parallel: index k means the same button in each. They are made at
        // full length first and filled in the loop, so another button needs only a larger count
        // and a new spacing.
        attack.activeButtonImage = new Image[buttons];
        attack.selectCountryText = new Label[buttons];
        attack.buttonAnime = new Animator[buttons];
        attack.animationFlagEvent = new AnimationFlagEvent[buttons];
        for (var k = 0; k < buttons; k++)
        {
            var obj = SceneKit.Child(area, "AttackButton" + k, new Vector2(240f, 80f), new Vector2(-140f + (k * 280f), 0f));
            attack.activeButtonImage[k] = obj.AddComponent<Image>();
            attack.buttonAnime[k] = obj.AddComponent<Animator>();
            // The value of k is passed as an argument here and not captured in a lambda, so each
            // button keeps its own number, 0 or 1.
            obj.AddComponent<Button>().OnClick.AddCall(attack, nameof(AttackButtonController.OnClickButton), k);
            attack.selectCountryText[k] = SceneKit.Text(obj, "Text", "", new Vector2(30f, 0f));
            var flag = SceneKit.Child(obj, "Flag", new Vector2(48f, 48f), new Vector2(-80f, 0f));
            var flagEvent = flag.AddComponent<AnimationFlagEvent>();
            flagEvent.image = flag.AddComponent<Image>();
            attack.animationFlagEvent[k] = flagEvent;
        }

        // Two sets in the same country order, one for each state of a button, so one index picks
        // the matching pair.
        attack.onFlagButtonSprite = CountrySprites("attack_on");
        attack.offFlagButtonSprite = CountrySprites("attack_off");
        attack.activeOnButtonSprite = Picture("attack_active_on");
        attack.activeOffButtonSprite = Picture("attack_active_off");
    }

    /// <summary>
    /// The heights leave little room. The launch button spans -385 to -285 and the menu -640 to
    /// -520, and this row, 120 high around -455, takes -515 to -395. That leaves 10 above and 5
    /// below, so a taller slot must move something else.
    /// </summary>
    private static void BuildTreasureBoxes(SceneObject root)
    {
        // Between the launch button and the menu of "Main", which lies over this screen: no slot reaches under it.
        var row = SceneKit.Child(root, "TreasureBoxes", new Vector2(720f, 120f), new Vector2(0f, -455f));
        var controller = row.AddComponent<TreasureBoxController>();
        controller.treasureBoxList = new HomeTreasureBox[TreasureSlots];
        for (var i = 0; i < TreasureSlots; i++)
        {
            var obj = SceneKit.Child(row, "TreasureBox" + (i + 1), new Vector2(120f, 120f), new Vector2(-255f + (i * 170f), 0f));
            var box = controller.treasureBoxList[i] = obj.AddComponent<HomeTreasureBox>();
            // Counted from 1, unlike the array: the box at index 0 is number 1 and the last is
            // number 4.
            box.treasureBoxNumber = i + 1;
            box.backgroundImage = obj.AddComponent<Image>();
            box.treasureBoxImage = SceneKit.Child(obj, "Box", new Vector2(90f, 90f), Vector2.Zero).AddComponent<Image>();
            box.tapBalloonImage = SceneKit.Child(obj, "TapBalloon", new Vector2(100f, 30f), new Vector2(0f, 45f));
            box.tapBalloonImage.AddComponent<Image>();
            box.openTimeText = SceneKit.Text(obj, "OpenTime", "", new Vector2(0f, -45f), 20);
            box.openWaitAnimation = SceneKit.Child(obj, "OpenWait", new Vector2(90f, 90f), Vector2.Zero);
            box.effectObject = SceneKit.Child(obj, "AppearEffect", new Vector2(120f, 120f), Vector2.Zero);
            box.effectAnimator = box.effectObject.AddComponent<Animator>();
            box.button = obj.AddComponent<Button>();
            box.button.OnClick.AddCall(box, nameof(HomeTreasureBox.OnClickButton));
            box.noneBackgroundSprite = Picture("treasure_none_background");
            box.existBackgroundSprite = Picture("treasure_exist_background");
            box.noneTreasureBoxSprite = Picture("treasure_none");
            box.existTreasureBoxSprite = Picture("treasure_exist");
            box.openTreasureBoxSprite = Picture("treasure_open");
            box.confirmText = Fixed(obj, "{0}番目の宝箱の解錠を始めますか？");
            box.titleText = Fixed(obj, "{0}番目の宝箱");
            box.topText = Fixed(obj, "{0}を獲得しました");
            box.bottomText = Fixed(obj, "プレゼントボックスに送られました");
            box.errorText = Fixed(obj, "他の宝箱を解錠中です");
            // Each box gets its own offer on its own object, as with the texts above, so no box
            // shares a component with another.
            box.needBuyCrystal = CrystalOffer(obj);
        }
    }

    private static Slider Volume(SceneObject root, string name, string caption, float y, Component target, string operation)
    {
        SceneKit.Text(root, name + "Caption", caption, new Vector2(-240f, y), 24);
        var slider = SceneKit.Child(root, name, new Vector2(360f, 40f), new Vector2(60f, y)).AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = AppAudioManager.volumeLevel;
        // Only whole steps from 0 to the volume level can be chosen.
        slider.WholeNumbers = true;
        // Tied last, so that setting the range above cannot already call the handler. The handler
        // gets the slider's value instead of a fixed argument.
        slider.OnValueChanged.AddValueCall(target, operation);
        return slider;
    }

    private static BadgeNumber Badge(SceneObject parent)
    {
        var badge = SceneKit.Child(parent, "Badge", new Vector2(36f, 36f), new Vector2(36f, 36f)).AddComponent<BadgeNumber>();
        badge.SceneObject.AddComponent<Image>();
        badge.numberText = SceneKit.Text(badge.SceneObject, "Number", "", Vector2.Zero, 18);
        badge.maxNumber = 99;
        // Hidden until there is something to count; otherwise each build would first show an empty
        // badge.
        badge.SceneObject.SetActive(false);
        return badge;
    }

    /// <summary>The shop's offer of crystals when too few are held.</summary>
    private static NeedBuyCrystal CrystalOffer(SceneObject owner)
    {
        var offer = owner.AddComponent<NeedBuyCrystal>();
        offer.needBuyCrystalText = Fixed(owner, NeedCrystalText);
        return offer;
    }

    /// <summary>A text given in the scene rather than by a table.</summary>
    private static MasterTextSelector Fixed(SceneObject owner, string text)
    {
        // Each call adds a further selector to the owner, so one object can carry several: a
        // treasure box has five of its own and one from its crystal offer. They can't be told
        // apart by type, so the returned reference has to be stored in the right field.
        var selector = owner.AddComponent<MasterTextSelector>();
        selector.message = text;
        return selector;
    }

    /// <summary>A named picture of the screen's layout.</summary>
    private static Sprite Picture(string name) => new(name, null, 0f, 0f, 64f, 64f);

    /// <summary>
    /// Ids start at 1 and array places at 0: "flag" gives flag_1, flag_2 and flag_3 at places 0, 1
    /// and 2, so a reader with an id has to subtract 1.
    /// </summary>
    private static Sprite[] CountrySprites(string prefix) => [.. Enumerable.Range(1, 3).Select(id => Picture($"{prefix}_{id}"))];
}
