/*
 * Builds the city scenes in code, by creating objects, adding components and assigning the fields
 * those components work with. Register ties scene names to builder methods, and the catalogue
 * calls a builder with the scene to fill. BuildCity makes the main screen and links manager,
 * controller, slide and fades to each other, with BuildBuilding supplying the building objects.
 * The popup builders follow one pattern: a popup, a frame, a controller with its fields, then
 * close buttons and a closing backdrop. Texts that depend on data start empty and the optional
 * raid and event parts are added by flag, so the controllers must fill in what is shown.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;
using Color = PuzzleBattle.Engine.Color;

namespace PuzzleBattle.Game.home.city;

/// <summary>The scenes of the city layer: the "City" screen, its building popups and the city explanation.</summary>
public static class CityScenes
{
    /// <summary>
    /// BuildBuildingInfo makes this many rows. At a step of 170 the third row ends at y -180, so a
    /// larger count would run into the completion mark and the buttons below.
    /// </summary>
    internal const int MissionRows = 3;
    public const float FadeSeconds = 0.2f;
    public const float SlideSeconds = 0.3f;
    /// <summary>
    /// Equal to the width of CityRoot, so a full slide carries the city exactly one of its own
    /// widths to the side.
    /// </summary>
    public const float SlideWidth = 720f;
    internal const float ArrowsY = -450f;
    /// <summary>
    /// Used both as the length of the castle state and as the time of its end event, so the two
    /// move together when it changes.
    /// </summary>
    internal const float CastleSeconds = 1f;
    public const string LockedCastleText = "他の建物の任務を全て達成すると開放されます";
    public const string CastleTitle = "城が開放されました";
    internal const string CastleText = "城の任務に挑戦できるようになりました";
    public const string TitleSuffix = "の任務";
    /// <summary>
    /// The {0} is a format placeholder and must survive any rewording.
    /// </summary>
    public const string ConfirmFormat = "{0}の任務を受諾しますか？";

    /// <summary>
    /// Must run before any of these scenes is asked for by name. Where one builder serves two
    /// scenes, the lambda fixes the name and the flag, and the name handed to the builder must
    /// equal the one it is registered under.
    /// </summary>
    public static void Register(SceneCatalogue scenes)
    {
        scenes.Register(SceneName.City, BuildCity);
        scenes.Register(SceneName.City_BuildingInfo, scene => BuildBuildingInfo(scene, SceneName.City_BuildingInfo, false));
        scenes.Register(SceneName.City_BuildingInfo_Raid, scene => BuildBuildingInfo(scene, SceneName.City_BuildingInfo_Raid, true));
        scenes.Register(SceneName.City_BuildingInfo_Detail, scene => BuildDetail(scene, SceneName.City_BuildingInfo_Detail, false));
        scenes.Register(SceneName.City_BuildingInfo_Detail_Event, scene => BuildDetail(scene, SceneName.City_BuildingInfo_Detail_Event, true));
        scenes.Register(SceneName.Tutorial_Popup4, BuildCityExplanation);
    }

    public static void BuildCity(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.City);
        var root = screen.Root;
        var manager = root.AddComponent<CityManager>();

        var city = SceneKit.Child(root, "CityRoot", new Vector2(720f, 960f), Vector2.Zero);
        var controller = city.AddComponent<CityController>();
        controller.backgroundImage = SceneKit.Child(city, "Background", new Vector2(720f, 960f), Vector2.Zero).AddComponent<Image>();
        var positions = Enum.GetValues<CityBuilding.PositionType>();
        // One building per enum value. BuildBuilding computes the place from the numeric value,
        // not from the order in this list, so a gap in the enum leaves a gap in the grid.
        controller.buildings = [.. positions.Select(p => BuildBuilding(city, manager, p))];
        controller.particleParent = SceneKit.Child(city, "ParticleParent", Vector2.Zero, Vector2.Zero);
        var castle = SceneKit.Child(city, "OpenCastleAnim", new Vector2(240f, 240f), Vector2.Zero);
        var animation = castle.AddComponent<Animator>();
        var states = new AnimatorController("OpenCastle");
        // The event sits at the very end of the state and calls the controller by method name. The
        // call needs the controller to be registered as an event receiver, which is done below.
        states.AddState(CityController.OpenCastleState, CastleSeconds).AddEvent(CastleSeconds, nameof(CityController.OnCastleAnimationEnded));
        animation.Controller = states;
        animation.AddEventReceiver(controller);
        // Kept inactive so the opening does not play with the screen; the controller gets the
        // object to switch on when a castle opens.
        castle.SetActive(false);
        controller.openCastleAnim = castle;
        // Both texts become components of the same type on the city object, so they can be told
        // apart by these fields but not by a lookup of the type.
        controller.openCastleTitle = Fixed(city, CastleTitle);
        controller.openCastleText = Fixed(city, CastleText);

        // A child of the root and not of the city, so the header stays still while the city
        // slides.
        var header = SceneKit.Child(root, "CityHeader", new Vector2(720f, 120f), new Vector2(0f, 300f));
        manager.headerAnime = header.AddComponent<Animator>();
        controller.cityName = SceneKit.Text(header, "CityName", string.Empty, new Vector2(0f, 20f), 32);
        controller.remainDate = SceneKit.Text(header, "RemainDate", string.Empty, new Vector2(0f, -30f), 20);
        var mark = SceneKit.Child(header, "EventOpenImage", new Vector2(80f, 40f), new Vector2(280f, 20f)).AddComponent<EventOpenImage>();
        mark.image = mark.SceneObject.AddComponent<Image>();

        // A mark only: the raid balloon of the top right building reaches under it.
        mark.image.RaycastTarget = false;

        // Below the buildings and above the menu, so no building or balloon lies under an arrow.
        SceneKit.Button(root, "PrevButton", "◀", new Vector2(-240f, ArrowsY), manager, nameof(CityManager.OnClickedMoveButton), -1);
        SceneKit.Button(root, "NextButton", "▶", new Vector2(240f, ArrowsY), manager, nameof(CityManager.OnClickedMoveButton), 1);

        var slide = root.AddComponent<CityTransitionSlide>();
        slide._uiSettings = UISettings.Load();
        slide._slideTime = SlideSeconds;
        slide._moveWidth = SlideWidth;
        // Moving the city object carries its buildings, particles, castle and white fade along;
        // the header, arrows and black fade stay.
        slide._rootObjects = [city];
        manager.cityTransitionSlide = slide;
        manager.cityController = controller;
        // The two fades run in opposite directions: the white one goes from opaque to clear over
        // the city, the black one from clear to opaque over the whole root. Both start out clear,
        // see Fade.
        manager.imageCityFade = Fade(city, "CityFade", new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f));
        manager.imageFade = Fade(root, "CoverFade", new Color(0f, 0f, 0f, 0f), new Color(0f, 0f, 0f, 1f));
    }

    /// <summary>
    /// The raid flag adds the boss name, picture and line. Without it those fields of the
    /// controller are left unassigned, so code that uses them must allow for that.
    /// </summary>
    public static void BuildBuildingInfo(Scene scene, string name, bool raid)
    {
        var popup = SceneKit.BuildPopup(scene, name);
        var frame = SceneKit.Frame(popup.Window, new Vector2(640f, 900f));
        var info = frame.AddComponent<CityBuildingInfoController>();
        info.missionTitle = SceneKit.Text(frame, "MissionTitle", string.Empty, new Vector2(0f, 400f), 30);
        info.titleMissionText = Fixed(frame, TitleSuffix);
        info.confirmText = Fixed(frame, ConfirmFormat);
        info.missions = [.. Enumerable.Range(0, MissionRows).Select(i => BuildMissionRow(frame, i))];
        info.allCompleteAnimator = SceneKit.Child(frame, "AllComplete", new Vector2(300f, 120f), new Vector2(0f, -200f)).AddComponent<Animator>();
        info.allCompletedImage = SceneKit.Child(frame, "AllCompleted", new Vector2(300f, 120f), new Vector2(0f, -200f)).AddComponent<Image>();
        if (raid)
        {
            info.raidBossNameText = SceneKit.Text(frame, "RaidBossName", string.Empty, new Vector2(0f, 340f), 26);
            info.raidBossImage = SceneKit.Child(frame, "RaidBoss", new Vector2(256f, 256f), new Vector2(200f, 200f)).AddComponent<Image>();
            // Disabled until a boss picture is put on it, so no empty image is drawn.
            info.raidBossImage.Enabled = false;
            info.raidBossLineImage = SceneKit.Child(frame, "RaidBossLine", new Vector2(640f, 20f), new Vector2(0f, 320f)).AddComponent<Image>();
            // The names count from 1 but the array from 0: "raid_line_1" is at index 0 and
            // "raid_line_3" at index 2.
            info.raidBossLineSprites = [.. Enumerable.Range(1, 3).Select(id => Picture("raid_line_" + id))];
        }

        var closer = frame.AddComponent<TransitionButton>();
        // Two footers share the same place: one with a centred close button, one with it moved
        // left to make room for the accept button. Nothing here hides either, so the controller
        // has to choose.
        var one = SceneKit.Child(frame, "OneButtonClose", new Vector2(640f, 100f), new Vector2(0f, -380f));
        SceneKit.Button(one, "CloseButton", "閉じる", Vector2.Zero, closer, nameof(TransitionButton.TransitionPopupClose)).SceneObject.Tag = TagName.CloseButton;
        var two = SceneKit.Child(frame, "TwoButtonClose", new Vector2(640f, 100f), new Vector2(0f, -380f));
        SceneKit.Button(two, "CloseButton", "閉じる", new Vector2(-130f, 0f), closer, nameof(TransitionButton.TransitionPopupClose)).SceneObject.Tag = TagName.CloseButton;
        info.oneButtonClose = one;
        info.twoButtonClose = two;
        // A child of the frame and not of the two-button footer, so hiding that footer does not
        // hide this button; it is switched through its own field.
        info.receiveButton = SceneKit.Button(frame, "ReceiveButton", "受諾する", new Vector2(130f, -380f), info, nameof(CityBuildingInfoController.OpenMissionStart)).SceneObject;
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    /// <summary>
    /// Both detail scenes share this layout; the event one gains the unit bonus text, and in the
    /// plain one that field stays unassigned.
    /// </summary>
    public static void BuildDetail(Scene scene, string name, bool eventCity)
    {
        var popup = SceneKit.BuildPopup(scene, name);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 720f));
        var detail = frame.AddComponent<CityBuildingInfoDetailController>();
        detail.missionTitleText = SceneKit.Text(frame, "MissionTitle", string.Empty, new Vector2(0f, 300f), 30);
        detail.missionDescriptionText = SceneKit.Text(frame, "MissionDescription", string.Empty, new Vector2(0f, 220f), 22);
        detail.missionProgressTitle = SceneKit.Text(frame, "ProgressTitle", string.Empty, new Vector2(-150f, 140f), 22);
        detail.missionProgress = SceneKit.Text(frame, "Progress", string.Empty, new Vector2(150f, 140f), 22);
        detail.rewardItem = RewardItemFrame.Create(frame, "RewardItem", new Vector2(0f, -20f));
        detail.completeAnimator = SceneKit.Child(frame, "Complete", new Vector2(200f, 100f), new Vector2(200f, 240f)).AddComponent<Animator>();
        detail.completeImage = SceneKit.Child(frame, "CompleteImage", new Vector2(200f, 100f), new Vector2(200f, 240f)).AddComponent<Image>();
        if (eventCity)
        {
            detail.eventUnitBonus = SceneKit.Text(frame, "EventUnitBonus", string.Empty, new Vector2(0f, -180f), 22);
        }

        var closer = frame.AddComponent<TransitionButton>();
        SceneKit.Button(frame, "CloseButton", "閉じる", new Vector2(0f, -300f), closer, nameof(TransitionButton.TransitionPopupClose)).SceneObject.Tag = TagName.CloseButton;
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    public static void BuildCityExplanation(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Tutorial_Popup4);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 860f));
        var manager = frame.AddComponent<EventTutorialPopupManager>();
        manager.image = SceneKit.Child(frame, "Picture", new Vector2(560f, 800f), new Vector2(0f, 30f)).AddComponent<Image>();
        // Fully transparent until EventTutorialPopupManager has loaded the picture and sets the
        // colour to white. If the load yields nothing, the picture stays invisible and the popup
        // can still be closed.
        manager.image.Color = Color.White.WithAlpha(0f);
        var closer = frame.AddComponent<TransitionButton>();
        SceneKit.Button(frame, "CloseButton", "閉じる", new Vector2(0f, -380f), closer, nameof(TransitionButton.TransitionPopupClose)).SceneObject.Tag = TagName.CloseButton;
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    private static CityBuilding BuildBuilding(SceneObject city, CityManager manager, CityBuilding.PositionType position)
    {
        var index = (int)position;
        // Fills rows of four from the top left, 160 apart across and 180 down. Value 5 gives
        // column 1 and row 1, so x = -240 + 160 = -80 and y = 220 - 180 = 40. At 150 by 170 a
        // building leaves a gap of 10 to its neighbours.
        var place = new Vector2(-240f + (index % 4 * 160f), 220f - (index / 4 * 180f));
        var obj = SceneKit.Child(city, "Building_" + position, new Vector2(150f, 170f), place);
        var building = obj.AddComponent<CityBuilding>();
        building.positionType = position;
        building.cityManager = manager;
        building.buildingImage = obj.AddComponent<Image>();
        building.buildingButton = obj.AddComponent<Button>();
        // The handler is found by its name; nameof keeps that name right when the method is
        // renamed.
        building.buildingButton.OnClick.AddCall(building, nameof(CityBuilding.OnClickedBuilding));
        building.buildingName = SceneKit.Text(obj, "Name", string.Empty, new Vector2(0f, -70f), 18);
        building.fukidashiImage = SceneKit.Child(obj, "Fukidashi", new Vector2(64f, 48f), new Vector2(0f, 90f)).AddComponent<Image>();
        // The balloon is display only, so a tap on it must not be caught here and kept from the
        // building's button.
        building.fukidashiImage.RaycastTarget = false;

        // Unlike the small balloon, this one takes taps of its own and leads to the raid boss. It
        // spans y 46 to 174 from the building's centre, so it covers the top 39 units of the
        // building and reaches into the row above.
        var raid = SceneKit.Child(obj, "RaidBossFukidashi", new Vector2(128f, 128f), new Vector2(0f, 110f));
        building.raidBossBackGroundImage = raid.AddComponent<Image>();
        building.raidBossImage = SceneKit.Child(raid, "RaidBoss", new Vector2(112f, 112f), Vector2.Zero).AddComponent<Image>();
        building.raidBossImage.Enabled = false;
        raid.AddComponent<Button>().OnClick.AddCall(building, nameof(CityBuilding.OnClickedRaidBoss));
        var gauge = SceneKit.Child(raid, "HPGauge", new Vector2(120f, 12f), new Vector2(0f, -70f)).AddComponent<Slider>();
        // The gauge expects a fraction from 0 to 1, not raw hit points, and cannot be dragged by
        // the player.
        gauge.MinValue = 0f;
        gauge.MaxValue = 1f;
        gauge.Interactable = false;
        building.raidBossHPGauge = gauge;
        building.progressText = SceneKit.Text(raid, "HP", string.Empty, new Vector2(0f, -90f), 16);
        var start = raid.AddComponent<BattleStartButton>();
        start.button = raid.AddComponent<TransitionButton>();
        start.noneStaminaString = Fixed(raid, BattleStartButton.NoStaminaMessage);
        start.raidBossBattleString = Fixed(raid, "{0}に挑みますか？");
        start.cityBuilding = building;
        // Hidden by default, so a building without a raid boss shows no balloon; the building
        // switches it on through the field below.
        raid.SetActive(false);
        building.raidBosstFukidashi = raid;

        // The balloon pictures are all assigned up front, so the building can change its state by
        // swapping the sprite without a lookup.
        building.unacceptedFukidashi = Picture("fukidashi_unaccepted");
        building.receivedFukidashi = Picture("fukidashi_received");
        building.dailyFukidashi = Picture("fukidashi_daily");
        building.unopendedFukidashi = Picture("fukidashi_unopened");
        building.completedFukidashi = Picture("fukidashi_completed");
        building.beginnerFukidashi = Picture("fukidashi_beginner");
        building.easyFukidashi = Picture("fukidashi_easy");
        building.normalFukidashi = Picture("fukidashi_normal");
        building.difficultFukidashi = Picture("fukidashi_difficult");
        building.popupDataText = Fixed(obj, LockedCastleText);
        return building;
    }

    private static CityBuildingMission BuildMissionRow(SceneObject frame, int index)
    {
        // Index 0 is named "Mission1" and lies at y 240, with the next rows at 70 and -100. Rows
        // are 160 high, which leaves 10 between them.
        var obj = SceneKit.Child(frame, "Mission" + (index + 1), new Vector2(600f, 160f), new Vector2(0f, 240f - (index * 170f)));
        var row = obj.AddComponent<CityBuildingMission>();
        row.backgroundImage = obj.AddComponent<Image>();
        row.button = obj.AddComponent<Button>();
        row.button.OnClick.AddCall(row, nameof(CityBuildingMission.OnClickButton));
        row.iconImage = SceneKit.Child(obj, "UI_City_BuildInfo_Reward_Pic", new Vector2(128f, 128f), new Vector2(-220f, 0f)).AddComponent<Image>();
        // The icon lies inside the row, and a tap on it should count as a tap on the row's button.
        row.iconImage.RaycastTarget = false;
        row.missionName = SceneKit.Text(obj, "UI_City_RewardIcon_Title", string.Empty, new Vector2(60f, 30f));
        row.statusText = SceneKit.Text(obj, "UI_City_RewardIcon_Done", "達成", new Vector2(240f, 30f));
        row.rewardNumText = SceneKit.Text(obj, "UI_City_RewardIcon_Num", string.Empty, new Vector2(60f, -30f));
        // Shares the icon's place, so whoever fills the row should show one of the two.
        row.itemFrame = RewardItemFrame.Create(obj, "ItemFrame", new Vector2(-220f, 0f));

        // A row stays blank (no done mark, no tap) until a mission is put on it.
        row.backgroundImage.Enabled = false;
        row.iconImage.Enabled = false;
        row.missionName.Enabled = false;
        row.statusText.Enabled = false;
        row.rewardNumText.Enabled = false;
        row.button.Enabled = false;
        return row;
    }

    /// <summary>
    /// Makes a cover over the whole parent that blends between two colours. The fade changes alpha
    /// alone, so both colours should have the same red, green and blue.
    /// </summary>
    private static ImageFade Fade(SceneObject parent, string name, Color from, Color to)
    {
        var obj = SceneKit.Child(parent, name, Vector2.Zero, Vector2.Zero);
        // The object is created with no size and takes the parent's full area from this call.
        obj.Rect.Stretch();
        var image = obj.AddComponent<Image>();
        // The cover remains over the screen even when clear, and would swallow the taps meant for
        // what is below.
        image.RaycastTarget = false;
        // Starts at the more transparent end, whichever it is. The white fade runs from alpha 1 to
        // 0 and starts at its end colour; the black one runs from 0 to 1 and starts at its first
        // colour.
        image.Color = from.A < to.A ? from : to;
        var fade = obj.AddComponent<ImageFade>();
        fade.image = [image];
        fade.duration = FadeSeconds;
        fade.isAlphaOnly = true;
        fade.fadeFromColor = from;
        fade.fadeToColor = to;
        return fade;
    }

    /// <summary>
    /// Adds a new selector at each call, so an owner can carry several; keep the returned reference
    /// to reach the right one.
    /// </summary>
    private static MasterTextSelector Fixed(SceneObject owner, string text)
    {
        var selector = owner.AddComponent<MasterTextSelector>();
        selector.message = text;
        return selector;
    }

    private static Sprite Picture(string name) => new(name, null, 0f, 0f, 64f, 64f);
}
