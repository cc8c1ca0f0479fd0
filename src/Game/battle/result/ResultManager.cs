using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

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

    public static ResultManager? Instance { get; private set; }

    /// <summary>How the retry button starts the next battle; a start of this scene's own when none is given.</summary>
    public static Func<IBattleStartButton>? RetryLauncher { get; set; }

    public ResultScoreController? ScoreController => scoreController;

    public ResultContributeController? ContributeController => contributeController;

    public ResultCoinController? CoinController => coinController;

    public ResultUnitController? UnitController => unitController;

    public ResultTreasureController? TreasureController => treasureController;

    /// <summary>The completion actions have run.</summary>
    public bool IsCompleted => _completed;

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
    public void TutorialEndPopup() => TutorialManager.Instance.OnGameEnded();

    /// <summary>The close button: back to "Home" over "Main".</summary>
    public void OnClickClose()
    {
        if (!BeginLeaving())
        {
            return;
        }

        TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Home, true, null);
    }

    /// <summary>The retry button: the next battle through the battle launch button, as a retry.</summary>
    public void OnClickRetry()
    {
        if (!BeginLeaving())
        {
            return;
        }

        var launcher = RetryLauncher?.Invoke() ?? SceneObject.AddComponent<ResultRetryStart>();
        launcher.OnStartButton(true);
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => ReceiveMessenger();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The buttons act once completed and only once between them, and never while a transition runs.</summary>
    private bool BeginLeaving()
    {
        if (!_completed || _leaving || TransitionManager.Instance.IsTransition || TransitionManager.Instance.PopupStack.Count > 0)
        {
            return false;
        }

        _leaving = true;
        SetButtons(false);
        return true;
    }

    /// <summary>Lets the buttons be pressed again: a retry that could not start leaves the player here.</summary>
    internal void CancelLeaving()
    {
        _leaving = false;
        SetButtons(true);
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

/// <summary>The score with its level bonus and the new-record mark.</summary>
public class ResultScoreController : Component
{
    public const float NewRecordScale = 0.7f;

    public Template? newRecordTemplate;
    public NumberCountUpAnimation? scoreText;
    public NumberText? levelBonusText;
    public SceneObject? highScoreRoot;
    public AudioSource? addSoundEffect;
    public Curve? scoreAnimation;

    /// <summary>The level bonus, score × level / 300 in 64 bits, kept within the int range.</summary>
    public static int LevelBonus(int score, int playerLevel) => Clamp((long)score * playerLevel / 300);

    /// <summary>The count-up target: score plus bonus, at most 2147483647.</summary>
    public static int Total(int score, int bonus) => Clamp((long)score + bonus);

    public void SetScoreData(int score, bool isNewRecord, int playerLevel)
    {
        var bonus = LevelBonus(score, playerLevel);
        if (scoreText is not null)
        {
            scoreText.OnEndCallback = () =>
            {
                addSoundEffect?.Stop();
                ResultManager.Instance?.ShowDialog(ResultManager.WaitFlag.Score);
            };
            scoreText.StartCountUp(Total(score, bonus));
        }
        else
        {
            ResultManager.Instance?.ShowDialog(ResultManager.WaitFlag.Score);
        }

        addSoundEffect?.Play();
        if (levelBonusText is not null)
        {
            levelBonusText.Number = bonus;
        }

        if (isNewRecord && newRecordTemplate is not null && highScoreRoot is not null)
        {
            var mark = SceneObject.Instantiate(newRecordTemplate, highScoreRoot);
            mark.LocalPosition = Vector3.Zero;
            mark.LocalScale = new Vector3(NewRecordScale);
        }
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}

/// <summary>The coins won.</summary>
public class ResultCoinController : Component
{
    public NumberText? coinText;

    public void SetCoinData(int coin)
    {
        if (coinText is not null)
        {
            coinText.Number = coin;
        }
    }
}

/// <summary>
/// The retry of a battle when no battle launch button is given: asks the server for a new battle and opens the
/// "Game" scene with its reply; a refused start leaves the player on the result.
/// </summary>
public class ResultRetryStart : Component, IBattleStartButton
{
    public void OnStartButton(bool isRetry)
    {
        var start = new APIGameStart(new APIGameStartData.RequestData());
        start.ConnectSuccessHandler += reply =>
        {
            DataMessenger.CreateInstance(reply);
            StartTask(LoadBattle());
        };
        start.ConnectFailedHandler += _ => ResultManager.Instance?.CancelLeaving();
        ConnectionManager.Instance.Request(start);
    }

    // The reply arrives while "Loading" closes: the battle loads once the lock is free.
    private static IEnumerator LoadBattle()
    {
        var transitions = TransitionManager.Instance;
        yield return Wait.Until(() => transitions.IsDestroyed || !transitions.IsTransition);
        if (!transitions.IsDestroyed)
        {
            transitions.LoadSceneFadeEffect(SceneName.Game, false, null);
        }
    }
}
