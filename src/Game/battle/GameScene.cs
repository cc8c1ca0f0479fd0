/*
 * Assembles the battle scene in code: objects and components are created, given their values and
 * wired to each other. Register stores a builder in the scene catalogue. When it runs, Build makes
 * the camera and canvas, then the hub object carrying GameManager and most of its controllers,
 * then the time display and the board. Events are bound after those parts exist, and
 * GameSceneUnits and GameSceneControls run last because they work on the filled GameManager.
 * Things that appear during play, such as icons and effects, are described as Template factories
 * rather than placed here.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Physics;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>What the "Game" scene is built with; the defaults are the game's own.</summary>
public sealed class GameSceneSettings
{
    /// <summary>Seconds of the start animation, whose end starts the countdown.</summary>
    public float StartAnimationSeconds { get; set; } = 2f;

    /// <summary>Seconds of the time-over effect, whose end starts the end road.</summary>
    public float TimeOverSeconds { get; set; } = 1.5f;

    /// <summary>Seconds of an icon's swap slide.</summary>
    public float SwapSeconds { get; set; } = 0.2f;

    /// <summary>Board units per second of a fall at curve value 1.</summary>
    public float FallSpeed { get; set; } = 1200f;

    /// <summary>Seconds of the erase animation; the cell empties at 60 % of it and the fade starts at 80 %.</summary>
    public float EraseSeconds { get; set; } = 0.4f;

    /// <summary>The shortest chain that shows the chain-end effect.</summary>
    public int AnimationComboMin { get; set; } = 3;

    /// <summary>The component types of the parts that later battle work fills; a subclass may stand in.</summary>
    public Type ScoreControllerType { get; set; } = typeof(ScoreController);

    /// <summary>
    /// The type must be FeverController or derive from it: Build casts the added component, so an
    /// unrelated type makes the build fail.
    /// </summary>
    public Type FeverControllerType { get; set; } = typeof(FeverController);

    /// <summary>
    /// Goes onto the hub object beside GameManager, under the same cast rule, here to
    /// GameAggregateController.
    /// </summary>
    public Type AggregateControllerType { get; set; } = typeof(GameAggregateController);

    /// <summary>
    /// Must fit a cast to UnitController. GameSceneUnits.Build later receives the manager that
    /// holds this instance.
    /// </summary>
    public Type UnitControllerType { get; set; } = typeof(UnitController);

    /// <summary>
    /// Sits on the board object, not on the hub. The exact default type gets its sources and clips
    /// from GameSceneControls; a subclass is skipped there and is left to supply its own.
    /// </summary>
    public Type ComboSoundType { get; set; } = typeof(PuzzleComboSoundController);
}

/// <summary>
/// Builds the "Game" scene: the hub with its clock and controllers, the countdown with its display and the
/// time-over effect, and the board with its icon, spawner and effect templates, bound together as the battle
/// expects (the start animation's end starts the countdown, the icons' erase animation calls the erase end and
/// the fade, the time-over effect's end starts the end road, the fever's start adds seconds, the pause
/// button's events hide and show the board).
/// </summary>
public static class GameScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = SceneName.Game;

    /// <summary>The start animation's state.</summary>
    public const string StartState = "Ingame_Start";

    /// <summary>The time-over effect's state.</summary>
    public const string TimeOverState = "Ingame_TimeOver";

    /// <summary>
    /// Side of a square cell in board units. The board's rectangle, the icons and their terrain
    /// sprites are sized from it, so a board of 6 by 7 cells measures 600 by 700.
    /// </summary>
    public const float CellSize = 100f;

    /// <summary>
    /// Adds the battle scene to the catalogue, and the pause popup if no scene has that name yet.
    /// Null settings mean the defaults. The builder keeps a reference to the settings object, so
    /// values changed after this call still reach a build that runs later.
    /// </summary>
    public static void Register(SceneCatalogue catalogue, GameSceneSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var chosen = settings ?? new GameSceneSettings();
        catalogue.Register(Name, scene => Build(scene, chosen));
        // A pause popup registered beforehand is kept, so a caller who wants a different one must
        // register it before calling this method.
        if (!catalogue.Contains(SceneName.Ingame_Pause))
        {
            catalogue.Register(SceneName.Ingame_Pause, GameSceneControls.BuildPausePopup);
        }
    }

    /// <summary>Builds the scene with the game's own settings.</summary>
    public static void Build(Scene scene) => Build(scene, new GameSceneSettings());

    /// <summary>
    /// Creates the scene's objects in dependency order. Both arguments are required, and a null
    /// throws before anything is created.
    /// </summary>
    public static void Build(Scene scene, GameSceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = MainCamera.Tag;
        var camera = cameraObject.AddComponent<Camera>();
        // The orthographic size is half the visible height: a screen 1280 pixels high gives 640,
        // so the view spans 1280 units.
        camera.OrthographicSize = scene.Host.ScreenSize.Y / 2f; // one world unit per screen pixel

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        // The hub, its start animation (whose end event calls the hub) and the battle's controllers.
        var hubObject = Child(canvasObject, "GameManager");
        var manager = hubObject.AddComponent<GameManager>();
        // The Animator shares the hub object with GameManager because the start animation's end
        // event names a GameManager method.
        hubObject.AddComponent<Animator>().Controller = StartAnimation(settings);
        manager.gameTimeController = hubObject.AddComponent<GameTimeController>();
        manager.scoreController = (ScoreController)hubObject.AddComponent(settings.ScoreControllerType);
        manager.feverController = (FeverController)hubObject.AddComponent(settings.FeverControllerType);
        manager.soundController = hubObject.AddComponent<GameSoundController>();
        manager.aggregateController = (GameAggregateController)hubObject.AddComponent(settings.AggregateControllerType);
        manager.unitController = (UnitController)hubObject.AddComponent(settings.UnitControllerType);
        manager.shakeController = hubObject.AddComponent<ShakeController>();
        manager.autoController = hubObject.AddComponent<GameAutoController>();
        manager.autoButtonController = hubObject.AddComponent<AutoButtonController>();
        manager.pauseController = hubObject.AddComponent<PauseButtonController>();
        manager.cutinController = hubObject.AddComponent<CutinAnimationController>();

        // The time display and the board live on their own canvas children. Both fields must be
        // set before the bindings below, which pass them as call targets.
        manager.timeLimitController = BuildTimeLimit(canvasObject, settings);
        manager.puzzleController = BuildBoard(canvasObject, settings);

        // Scene bindings.
        manager.feverController.onStartFever.AddCall(manager.timeLimitController, nameof(TimeLimitController.OnFeverStarted));
        // Targets are bound by method name. Using nameof makes the compiler catch a renamed
        // method, but not a changed parameter list.
        manager.feverController.onStartFever.AddCall(manager.soundController, nameof(GameSoundController.OnFeverStarted));
        manager.feverController.onEndFever.AddCall(manager.soundController, nameof(GameSoundController.OnFeverEnded));
        manager.pauseController.onPause.AddCall(manager.puzzleController, nameof(PuzzleController.OnPaused));
        manager.pauseController.onResume.AddCall(manager.puzzleController, nameof(PuzzleController.OnResumed));
        // The board gets the same time limit controller as the manager, so both refer to one
        // instance.
        manager.puzzleController.limitController = manager.timeLimitController;
        manager.feverController.onStartFever.AddCall(manager.scoreController, nameof(ScoreController.OnFeverStarted));
        manager.feverController.onEndFever.AddCall(manager.scoreController, nameof(ScoreController.OnFeverEnded));
        GameSceneUnits.Build(canvasObject, manager);
        // Reads the fever, sound, pause, auto button, time limit and board fields of the manager,
        // so moving it ahead of their assignments would leave it with unset references.
        GameSceneControls.Build(canvasObject, manager);
    }

    /// <summary>
    /// Makes an animation with one state whose event time equals the state's length, 2 seconds by
    /// default, so OnEndGameStartAnimation is called as the animation finishes.
    /// </summary>
    private static AnimatorController StartAnimation(GameSceneSettings settings)
    {
        var seconds = settings.StartAnimationSeconds;
        var animation = new AnimatorController("GameStart");
        animation.AddState(StartState, seconds).AddEvent(seconds, nameof(GameManager.OnEndGameStartAnimation));
        return animation;
    }

    // The voice bundle's battle-start lines, one picked at random.
    private static readonly string[] BattleStartVoices = ["voice_001", "voice_002", "voice_003"];

    /// <summary>
    /// Builds the time display under one TimeLimit object, 500 units above the canvas origin, and
    /// returns its controller for the manager. The voice, music, text, warning frame, digit and
    /// time-over effect are handed to that controller through its fields.
    /// </summary>
    private static TimeLimitController BuildTimeLimit(SceneObject canvasObject, GameSceneSettings settings)
    {
        var limitObject = Child(canvasObject, "TimeLimit");
        limitObject.LocalPosition = new Vector3(0f, 500f, 0f);
        var limit = limitObject.AddComponent<TimeLimitController>();
        var startVoice = limitObject.AddComponent<VoiceController>();
        startVoice.assetName = BattleStartVoices;
        limit.battleStartVoice = startVoice;
        // The music component gets no clip in this method. GameSceneControls.BuildSound later
        // hands this same component to the sound controller.
        var music = Child(limitObject, "BGM").AddComponent<BraskoSkeleton.Audio.Audio>();
        music.loop = true;
        limit.bgmAudio = music;

        var text = Child(limitObject, "TimeText");
        limit.timeText = text.AddComponent<Label>();
        var textAnimation = new AnimatorController("TimeText");
        textAnimation.AddState("Idle", 0f);
        // The state name comes from TimeLimitController, so that class and this animation agree on
        // it. Idle is the zero-length state beside it.
        textAnimation.AddState(TimeLimitController.CountdownTextState, 0.5f);
        limit.timeTextAnimation = text.AddComponent<Animator>();
        limit.timeTextAnimation.Controller = textAnimation;

        limit.frameAnimation = Child(limitObject, "WarningFrame");
        // Starts hidden. The controller holds the object itself, so it can switch the whole frame
        // on.
        limit.frameAnimation.SetActive(false);

        var digit = Child(limitObject, "LastCount");
        limit.lastCountImage = digit.AddComponent<Image>();
        // The digit is for display: with raycasts off it does not take pointer hits.
        limit.lastCountImage.RaycastTarget = false;
        var digitAnimation = new AnimatorController("LastCount");
        digitAnimation.AddState("Idle", 0f);
        digitAnimation.AddState(TimeLimitController.LastCountState, 0.5f);
        limit.lastCountAnimation = digit.AddComponent<Animator>();
        limit.lastCountAnimation.Controller = digitAnimation;
        // The controller's array sets the count, and slot i gets ingame_count_i, so slot 3 holds
        // ingame_count_3. The array must already exist, as the loop just fills it.
        for (var i = 0; i < limit.lastCountSprites.Length; i++)
        {
            limit.lastCountSprites[i] = new Sprite("ingame_count_" + i, null, 0f, 0f, 128f, 128f);
        }

        // The animation is built once and shared by the effects the template makes. Its event sits
        // at the end of the state, 1.5 seconds by default, and names a method of the
        // AnimationEvent component added to the same object.
        var overSeconds = settings.TimeOverSeconds;
        var overAnimation = new AnimatorController("TimeOver");
        overAnimation.AddState(TimeOverState, overSeconds).AddEvent(overSeconds, nameof(AnimationEvent.OnAnimationEnded));
        limit.timeOverEffect = new Template("TimeOverEffect", () =>
        {
            var effect = new SceneObject("TimeOverEffect");
            effect.AddComponent<AnimationEvent>();
            effect.AddComponent<Animator>().Controller = overAnimation;
            return effect;
        });
        return limit;
    }

    /// <summary>
    /// Builds the board object, the roots beside it and the templates it places during play, then
    /// returns the controller. The roots are children of the canvas, not of the board, so they do
    /// not count among the board's children.
    /// </summary>
    private static PuzzleController BuildBoard(SceneObject canvasObject, GameSceneSettings settings)
    {
        // The board's rectangle starts at its pivot, so a cell's centre is its local position.
        var width = 6;
        var height = 7;
        var boardSize = new Vector2(width * CellSize, height * CellSize);
        var boardObject = Child(canvasObject, "Puzzle");
        boardObject.Rect.SizeDelta = boardSize;
        boardObject.Rect.Pivot = Vector2.Zero;
        // Half the width to the left centres the board, so x runs from -300 to 300. Half the
        // height plus 100 puts the lower edge at -450 and the upper edge at 250.
        boardObject.LocalPosition = new Vector3(-boardSize.X / 2f, -boardSize.Y / 2f - 100f, 0f);

        var deleteRoot = Child(canvasObject, "DeleteUnitRoot");
        // With the same parent and local position as the board, a local coordinate means the same
        // place under both.
        deleteRoot.LocalPosition = boardObject.LocalPosition;
        var effectRoot = Child(canvasObject, "ComboEffectRoot");
        var endRoot = Child(canvasObject, "ComboEndEffectRoot");

        var board = boardObject.AddComponent<PuzzleController>();
        // The cell counts must agree with the rectangle sized above, so both come from the same
        // two locals.
        board.width = width;
        board.height = height;
        board.animationComboMin = settings.AnimationComboMin;
        board.deleteUnitRoot = deleteRoot;
        board.comboEffectRoot = effectRoot;
        board.comboEndEffectRoot = endRoot;
        board.comboVoice = boardObject.AddComponent<VoiceController>();
        board.unitDeleteSound = (PuzzleComboSoundController)boardObject.AddComponent(settings.ComboSoundType);
        board.iconTemplate = IconTemplate(settings);
        board.spawnerTemplate = new Template("PuzzleSpawner", () =>
        {
            var spawner = new SceneObject("PuzzleSpawner");
            spawner.AddComponent<PuzzleSpawner>().iconVariation = 6;
            return spawner;
        });
        // The ring shows no number and goes without ComboChainText; the other two carry it. The
        // chain-end effect stays longest, at 1.5 seconds.
        board.comboRingTemplate = EffectTemplate("ComboRing", 0.5f, withNumber: false);
        board.comboNumTemplate = EffectTemplate("ComboNumber", 0.8f, withNumber: true);
        board.comboEndTemplate = EffectTemplate("ComboEnd", 1.5f, withNumber: true);
        return board;
    }

    /// <summary>
    /// Describes an icon: a root with the terrain image, collider, animator and motion components,
    /// and child objects for the rest of its look. The animation is built once and shared, while
    /// the factory creates the objects, components and sprites for an icon.
    /// </summary>
    private static Template IconTemplate(GameSceneSettings settings)
    {
        var erase = settings.EraseSeconds;
        var animation = new AnimatorController("PuzzleIcon");
        animation.AddState("Idle", 1f, loop: true);
        // An exit time of 1 lets the landing state play to its end, 0.2 seconds, before Idle takes
        // over.
        animation.AddState(PuzzleFallMotion.LandingState, 0.2f).AddTransition("Idle", exitTime: 1f);
        // With the default 0.4 seconds, the cell empties at 0.24, the fade starts at 0.32 and the
        // closing call comes at 0.4. The three events name methods of PuzzleDeleteMotion, which is
        // added to the same object below.
        animation.AddState(PuzzleDeleteMotion.DeleteState, erase)
            .AddEvent(erase * 0.6f, nameof(PuzzleDeleteMotion.OnDeleteAnimationEnded))
            .AddEvent(erase * 0.8f, nameof(PuzzleDeleteMotion.OnDeleteStartFade))
            .AddEvent(erase, nameof(PuzzleDeleteMotion.OnAnimationEnded));

        // Erased icons are built again for the next spawns: a long battle makes no new ones.
        return new Template("PuzzleIcon", () =>
        {
            var iconObject = new SceneObject("PuzzleIcon");
            iconObject.Rect.SizeDelta = new Vector2(CellSize, CellSize);

            // First: the board looks it up on each of its children whenever an icon moves.
            iconObject.AddComponent<PuzzleIcon>();
            var image = iconObject.AddComponent<Image>();
            iconObject.AddComponent<BoxCollider2D>();
            iconObject.AddComponent<Animator>().Controller = animation;
            var swap = iconObject.AddComponent<PuzzleSwapMotion>();
            swap.duration = settings.SwapSeconds;
            var fall = iconObject.AddComponent<PuzzleFallMotion>();
            fall.speed = settings.FallSpeed;
            // The curve rises from 1 to 2.5 over its first 0.5, then the speed scales with it: at
            // the default FallSpeed a fall starts at 1200 units per second and reaches 3000.
            fall.accelerationCurve = Curve.Linear(0f, 1f, 0.5f, 2.5f);
            var fade = iconObject.AddComponent<ImageFade>();
            fade.image = [image];
            fade.isAlphaOnly = true;
            // Covers the stretch from the fade event at 80 % to the end of the erase animation:
            // 0.08 of 0.4 seconds. Moving that event without changing this factor would make the
            // fade end early or run past the animation.
            fade.duration = erase * 0.2f;
            iconObject.AddComponent<PuzzleDeleteMotion>().fade = fade;
            var looks = iconObject.AddComponent<PuzzleImageChanger>();
            looks.terrainImage = image;
            // Of the four child images the unit's alone starts enabled; the tile and the two
            // fragments stay off until something enables them.
            looks.tileImage = IconPart(iconObject, "Tile", enabled: false);
            looks.unitImage = IconPart(iconObject, "Unit", enabled: true);
            looks.rightFragmentImage = IconPart(iconObject, "RightFragment", enabled: false);
            looks.upFragmentImage = IconPart(iconObject, "UpFragment", enabled: false);
            looks.eraseEffectRoot = Child(iconObject, "EraseEffectRoot");
            looks.eraseEffectRoot.ReserveChildren(4); // a skill's erase effects, placed while the battle runs
            // The replacer sits on the unit's child object, not on the root, and is given that
            // child's image.
            looks.replacer = looks.unitImage.SceneObject.AddComponent<AnimatorSpriteReplacer>();
            looks.replacer.image = looks.unitImage;
            // A second ImageFade on the root. This one fades the terrain and the unit together,
            // while the one held by PuzzleDeleteMotion fades the terrain image alone. A lookup by
            // type could meet either, so both users hold their own reference.
            looks.fade = iconObject.AddComponent<ImageFade>();
            looks.fade.image = [image, looks.unitImage];
            looks.fade.isAlphaOnly = true;
            looks.fade.duration = fade.duration;
            // These calls run inside the factory, so a newly made icon gets its own sprite arrays.
            looks.terrains = TerrainSprites("ingame_terrain_");
            looks.breakedTerrains = TerrainSprites("ingame_terrain_break_");
            looks.verticalFragments = TerrainSprites("ingame_fragment_v_");
            looks.horizontalFragments = TerrainSprites("ingame_fragment_h_");
            looks.specialTerrain = new Sprite("ingame_terrain_special", null, 0f, 0f, CellSize, CellSize);
            looks.breakedSpecialTerrain = new Sprite("ingame_terrain_special_break", null, 0f, 0f, CellSize, CellSize);
            looks.eraseTileEffect = new Sprite("ingame_erase_tile", null, 0f, 0f, CellSize, CellSize);
            looks.eraseFeverTileEffect = new Sprite("ingame_erase_tile_fever", null, 0f, 0f, CellSize, CellSize);
            looks.flashOverlayTemplate = FlashOverlay;
            iconObject.AddComponent<PuzzleDragController>();
            return iconObject;
        }) { Reusable = true };
    }

    /// <summary>
    /// One template shared by the icons. The child takes its name from PuzzleImageChanger, so both
    /// sides use the same constant. Neither image takes raycasts, so an overlay does not block
    /// pointer input to what lies under it.
    /// </summary>
    private static readonly Template FlashOverlay = new("FlashOverlay", () =>
    {
        var overlay = new SceneObject("FlashOverlay");
        overlay.AddComponent<Image>().RaycastTarget = false;
        var skill = Child(overlay, PuzzleImageChanger.SkillImageName);
        skill.AddComponent<Image>().RaycastTarget = false;
        return overlay;
    });

    /// <summary>
    /// Adds a cell-sized child image in the given starting state. Raycasts are off so that a
    /// pointer hit cannot land on a part instead of the icon's root.
    /// </summary>
    private static Image IconPart(SceneObject icon, string name, bool enabled)
    {
        var part = Child(icon, name);
        part.Rect.SizeDelta = new Vector2(CellSize, CellSize);
        var image = part.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Enabled = enabled;
        return image;
    }

    /// <summary>
    /// Makes six sprites numbered from 0: the prefix ingame_terrain_ gives ingame_terrain_0 to
    /// ingame_terrain_5. The cast matches the nullable element type of the result.
    /// </summary>
    private static Sprite?[] TerrainSprites(string prefix) =>
        Enumerable.Range(0, 6).Select(i => (Sprite?)new Sprite(prefix + i, null, 0f, 0f, CellSize, CellSize)).ToArray();

    // Every match places these: ended ones are built again.
    private static Template EffectTemplate(string name, float seconds, bool withNumber) => new(name, () =>
    {
        var effect = new SceneObject(name);
        if (withNumber)
        {
            effect.AddComponent<ComboChainText>();
        }

        // The effect carries its own lifetime, so the code that places it does not have to time
        // its end.
        effect.AddComponent<TimedRecycle>().Seconds = seconds;
        return effect;
    }) { Reusable = true };

    /// <summary>
    /// Creates a child whose local transform is left as it was made, since keepWorldPosition is
    /// false; callers then set positions relative to the parent. It is internal because
    /// GameSceneControls builds its objects with it too.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
