using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The "Game" scene's hub: the battle's controllers, its flags, the <c>game/start</c> reply handed over by the
/// battle launch and the <c>game/end</c> request body. Every battle component reaches it through
/// <see cref="Instance"/>.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>Seconds of a normal battle.</summary>
    public const float BattleSeconds = 60f;

    /// <summary>Seconds of the tutorial battle; the tutorial starts its countdown itself.</summary>
    internal const float TutorialBattleSeconds = 30f;

    /// <summary>Engine seconds the end road waits at most for the open chain to end.</summary>
    public const float ChainEndWaitSeconds = 5f;

    public GameTimeController gameTimeController = null!;
    public TimeLimitController timeLimitController = null!;
    public ScoreController scoreController = null!;
    public FeverController feverController = null!;
    public PuzzleController puzzleController = null!;
    public GameSoundController soundController = null!;
    public GameAggregateController aggregateController = null!;
    public UnitController unitController = null!;
    public ShakeController shakeController = null!;
    public GameAutoController autoController = null!;
    public AutoButtonController autoButtonController = null!;
    public PauseButtonController pauseController = null!;
    public CutinAnimationController cutinController = null!;

    private APIGameEndData.RequestData? gameEndRequest;

    /// <summary>The live hub; none outside a battle.</summary>
    public static GameManager? Instance => Registered.Held;

    private static readonly SceneInstance<GameManager> Registered = new("GameManager.Instance");

    public GameTimeController GameTimeController => gameTimeController;

    public TimeLimitController TimeLimitController => timeLimitController;

    public ScoreController ScoreController => scoreController;

    public FeverController FeverController => feverController;

    public PuzzleController PuzzleController => puzzleController;

    public GameSoundController SoundController => soundController;

    public GameAggregateController AggregateController => aggregateController;

    public UnitController UnitController => unitController;

    public ShakeController ShakeController => shakeController;

    public GameAutoController AutoController => autoController;

    public AutoButtonController AutoButtonController => autoButtonController;

    public PauseButtonController PauseController => pauseController;

    public CutinAnimationController CutinController => cutinController;

    /// <summary>Milliseconds the board must rest before an open chain ends.</summary>
    public int ComboDuration { get; set; }

    /// <summary>From time over to the end of the scene.</summary>
    public bool IsGameFinish { get; set; }

    public bool IsAutoMode { get; set; }

    /// <summary>The pause popup or the auto-play confirm box is open.</summary>
    public bool IsPause { get; set; }

    public MissionManager.BattleResult BattleResult { get; set; } = new();

    /// <summary>The battle's <c>game/start</c> reply, or none (the tutorial battle).</summary>
    public APIGameStartData.ResponseData? GameStartResponse { get; private set; }

    /// <summary>The body of the battle's <c>game/end</c> request, made on first use.</summary>
    public APIGameEndData.RequestData GameEndRequest
    {
        get => gameEndRequest ??= new APIGameEndData.RequestData();
        set => gameEndRequest = value;
    }

    /// <summary>Called by the end event of the scene's start animation.</summary>
    public void OnEndGameStartAnimation()
    {
        if (UserDataManager.Instance.isTutorial)
        {
            PlayerPrefsData.TutorialProgress = 4;
            TutorialBattleHooks.OnInGameStart?.Invoke();
            return;
        }

        StartCountdown(BattleSeconds);
    }

    /// <summary>Gives the countdown <paramref name="time"/> more seconds and (re)starts it.</summary>
    public void StartCountdown(float time)
    {
        timeLimitController.AddTime(time);
        timeLimitController.StartCountdown();
    }

    /// <summary>Called by the countdown at time over.</summary>
    public void OnTimeOver()
    {
        IsGameFinish = true;
        Host.Clock.TimeScale = 1f;
        puzzleController.OnGameFinished();
    }

    /// <summary>Called by the end event of the time-over effect: starts the end road.</summary>
    public void TransitionResult() => StartTask(WaitGameStop());

    protected override void OnCreate()
    {
        if (!Registered.Register(this, "GameManagerが二つ以上存在します", LogType.Error))
        {
            // The first hub stays; this one touches nothing, not even the hand-over meant for the first.
            return;
        }

        IsGameFinish = false;
        IsAutoMode = false;
        Host.Clock.TimeScale = 1f;
        GameStartResponse = DataMessenger.GetMessage<APIGameStartData.ResponseData>();
    }

    protected override void OnDestroy()
    {
        // A duplicate going away must not take the live hub with it.
        Registered.Release(this);
    }
}
