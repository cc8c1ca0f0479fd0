using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle.result;

/// <summary>
/// The "Result" scene's hub: takes the battle's <see cref="GameResultMessenger"/>, starts the score, contribution,
/// coin and unit parts, and once all three animated parts have finished turns the buttons on, runs the treasure
/// step and reports the end of a tutorial battle, exactly once.
/// </summary>
public class ResultManager : Component
{
    /// <summary>All animated parts finished: bits <see cref="WaitFlag.Score"/>, <see cref="WaitFlag.Exp"/> and <see cref="WaitFlag.Contribute"/>.</summary>
    public const int AllFinished = 7;

    public ResultScoreController? scoreController;
    public ResultContributeController? contributeController;
    public ResultCoinController? coinController;
    public ResultUnitController? unitController;
    public ResultTreasureController? treasureController;
    public Button? closeButton;
    public Button? retryButton;

    /// <summary>The battle launch of the retry button, as a retry: the raid attacked stays the same.</summary>
    public IRetryStartButton? retryStartButton;

    /// <summary>Bit set of the animated parts that have finished.</summary>
    public int waitFlag;
    public GameResultMessenger param = new();

    private bool _completed;
    private bool _leaving;

    public enum WaitFlag
    {
        Score = 0,
        Exp = 1,
        Contribute = 2,
        Kind = 3,
    }

    public static ResultManager? Instance => Registered.Held;

    private static readonly SceneInstance<ResultManager> Registered = new("ResultManager.Instance");

    public ResultScoreController? ScoreController => scoreController;

    public ResultContributeController? ContributeController => contributeController;

    public ResultCoinController? CoinController => coinController;

    public ResultUnitController? UnitController => unitController;

    public ResultTreasureController? TreasureController => treasureController;

    /// <summary>The completion actions have run.</summary>
    internal bool IsCompleted => _completed;

    /// <summary>Records that one animated part has finished; the completion actions run the first time all have.</summary>
    public void ShowDialog(WaitFlag flag)
    {
        waitFlag |= 1 << (int)flag;
        if (waitFlag != AllFinished || _completed)
        {
            return;
        }

        _completed = true;
        SetButtons(true);
        var treasures = param.GameEndResponse?.treasure_list ?? [];
        if (treasures.Length > 0)
        {
            treasureController?.SetRightAway(treasures, param.IsRightAwayOpenFlag);
        }

        if (UserDataManager.Instance.isTutorial)
        {
            TutorialEndPopup();
        }
    }

    /// <summary>Reads the battle's record and starts the parts.</summary>
    public void ReceiveMessenger()
    {
        var received = DataMessenger.GetMessage<GameResultMessenger>();
        if (received is null)
        {
            EngineLog.Warning("The Result scene opened without the battle's record; it shows an empty result.");
        }

        param = received ?? new GameResultMessenger();

        // The battle hands its raid reply over beside the record; taken here so a stale one never reaches a later result.
        var raidReply = DataMessenger.GetMessage<APIGameEndData.ResponseData>();
        var reply = param.GameEndResponse ?? new APIGameEndData.ResponseData();
        if (contributeController?.openRaidBossPresent is { } present)
        {
            present.raidReply = UserDataManager.Instance.bossAttackRaidId != 0 ? raidReply : null;
        }

        scoreController?.SetScoreData(param.Score, param.IsNewRecordFlag, param.PreviousPlayerLevel);
        if (contributeController is not null)
        {
            contributeController.SetContributeData(param.Contribute, reply.contribute_bonus, reply.contribute_damage, reply.raid_info);
        }
        else
        {
            ShowDialog(WaitFlag.Contribute);
        }

        coinController?.SetCoinData(param.Coin);
        if (unitController is not null)
        {
            unitController.SetEraseData(param.UnitDeleteCount ?? []);
            unitController.SetExpGain(param.ExpGain ?? []);
        }
        else
        {
            ShowDialog(WaitFlag.Exp);
        }
    }

    /// <summary>Tells the tutorial that its battle has ended.</summary>
    public void TutorialEndPopup() => TutorialEnded();

    /// <summary>The tutorial sits above the battle, so the game connects its end call as it loads.</summary>
    internal static Action TutorialEnded { get; set; } =
        static () => throw new InvalidOperationException("The tutorial's battle end is not connected.");

    /// <summary>The close button: back to "Home" over "Main".</summary>
    public void OnClickClose()
    {
        if (!CanLeave())
        {
            return;
        }

        _leaving = true;
        SetButtons(false);
        TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Home, true, null);
    }

    /// <summary>The retry button: the next battle through the battle launch button, as a retry.</summary>
    public void OnClickRetry()
    {
        if (CanLeave())
        {
            retryStartButton?.OnStartButton(false);
        }
    }

    protected override void OnCreate() => Registered.Held = this;

    protected override void OnStart() => ReceiveMessenger();

    protected override void OnDestroy() => Registered.Release(this);

    /// <summary>
    /// The buttons act once the parts have finished, never while a transition or popup runs, and not beside a
    /// leave already under way (a retry that fails, or lacks stamina, lets them act again).
    /// </summary>
    private bool CanLeave()
    {
        var transition = TransitionManager.Instance;
        return _completed && !_leaving && !transition.IsTransition && transition.PopupStack.Count == 0 && retryStartButton?.IsStarted != true;
    }

    private void SetButtons(bool usable)
    {
        if (closeButton is not null)
        {
            closeButton.Interactable = usable;
        }

        if (retryButton is not null)
        {
            retryButton.Interactable = usable;
        }
    }
}
