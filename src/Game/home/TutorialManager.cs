using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The guided first play. Its whole state is <see cref="PlayerPrefsData.TutorialProgress"/>, written before each
/// step acts, so a quit at any point resumes from the stored value: the home part restarts at step 1, the battle
/// part from the title through the battle start button.
/// </summary>
public sealed class TutorialManager : SingletonManager<TutorialManager>
{
    /// <summary>Time scale while a finger guide waits for its swap.</summary>
    internal const float GuideTimeScale = 0.25f;

    /// <summary>Scaled battle seconds between the active skill's tap and its explanation.</summary>
    public const float ActiveSkillPopupDelay = 2f;

    /// <summary>Battle-clock seconds a step waits for the board to rest before it begins all the same.</summary>
    internal const float BoardRestPatience = 30f;

    /// <summary>The free phase's clock.</summary>
    public const float FreeBattleSeconds = 30f;

    /// <summary>The fixed board of the guided combo: rows from the top, values index the deck's six icon kinds.</summary>
    internal static readonly int[,] TutorialBoard =
    {
        { 1, 3, 3, 5, 2, 1 },
        { 2, 1, 0, 5, 0, 4 },
        { 3, 3, 4, 2, 4, 1 },
        { 2, 0, 0, 4, 4, 3 },
        { 2, 4, 0, 5, 2, 5 },
        { 4, 4, 5, 5, 0, 3 },
        { 5, 2, 0, 4, 0, 0 },
    };

    /// <summary>
    /// The kind every new icon takes during the auto combo (steps 8 to 11). An erased line leaves its gap either
    /// down one column or across three neighbouring columns' top cells, so refills of one kind line up again and
    /// the chain goes on by itself until the script has seen its 2 and its 11; free draws could end it short, and
    /// the script would wait for ever. The fixed board holds this kind in the two top cells left of the first gap,
    /// so the first refill lines up five.
    /// </summary>
    internal const int GuidedComboKind = 3;

    /// <summary>Whether the home start runs the script for a player in the tutorial; off, the home screen stays as it is
    /// (the screen tests use it to reach a quiet home as a new player).</summary>
    internal static bool IsScriptEnabled
    {
        get => IsScriptEnabledOfHost.Value;
        set => IsScriptEnabledOfHost.Value = value;
    }

    private static readonly HostLocal<bool> IsScriptEnabledOfHost = new("TutorialManager.IsScriptEnabled", true, HostSlotLife.Kept);

    /// <summary>
    /// Hands the gacha popup the tutorial's draw (the first premium one-draw gacha of the login catalogue); false
    /// when there is none. The gacha screens sit above the tutorial, so the game connects this as it loads.
    /// </summary>
    internal static Func<bool> HandOverGacha { get; set; } =
        static () => throw new InvalidOperationException("The tutorial's gacha is not connected.");

    private static int Progress
    {
        get => PlayerPrefsData.TutorialProgress;
        set => PlayerPrefsData.TutorialProgress = value;
    }

    private static GameManager? Battle => GameManager.Instance;

    public void Initialize()
    {
    }

    /// <summary>The home start: false when no tutorial runs; otherwise the script starts (step 1).</summary>
    public bool CheckTutorialStart()
    {
        if (!IsScriptEnabled || !UserDataManager.IsExistInstance || !UserDataManager.Instance.isTutorial)
        {
            return false;
        }

        Progress = 1;
        SceneObject.MarkPersistent();
        Explain(OnTutorialPopup1Closed);
        return true;
    }

    public void OnTutorialPopup1Closed()
    {
        Progress = 3;
        if (!Scenes.Catalogue.Contains(SceneName.Tutorial_Gacha) || !HandOverGacha())
        {
            // Nothing to draw: the guide goes on to the battle.
            EngineLog.Warning("no premium one-draw gacha for the tutorial");
            OnTutorialGachaClosed();
            return;
        }

        TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Gacha, null, _ => OnTutorialGachaClosed());
    }

    public void OnTutorialGachaClosed()
    {
        Progress = 4;
        MainManager.Instance?.PartyIconController?.DrawUnitIcon(0);
        if (FindFirst<DeckUnitRotation>(includeInactive: true) is { } rotation)
        {
            rotation.SceneObject.SetActive(true);
            rotation.Initialize();
        }

        OpenFinger(null, null);
        Explain(null);
    }

    public void OnInGameStart()
    {
        Progress = 5;
        SceneObject.MarkPersistent();
        if (Battle is { } battle)
        {
            battle.PauseController?.PauseButtonDisable();
            battle.AutoButtonController?.AutoButtonDisable();
        }

        Explain(OnInGameStartPopupClosed);
    }

    public void OnInGameStartPopupClosed()
    {
        Progress = 6;
        SetTimeScale(GuideTimeScale);
        OpenFinger(CreateSwipeUnit(new PuzzlePosition(0, 0), 1), OnSwipeEnded);
    }

    public void OnSwipeEnded()
    {
        Progress = 7;
        SetTimeScale(1f);
        Explain(OnSwipePopupClosed);
    }

    public void OnSwipePopupClosed()
    {
        // The fixed board and its guided swap need a board at rest: the first swap's cascade can still be running,
        // and a chain already open would pass 2 before the guided swap. The step begins once it rests, so that
        // cascade cannot count as the guided combo's chain.
        StartTask(WhenBoardAtRest(() =>
        {
            Progress = 9;
            if (Battle?.PuzzleController is { } board)
            {
                board.ColorChange(TutorialBoard);
                board.SpawnKind = GuidedComboKind;
            }

            SetTimeScale(GuideTimeScale);
            OpenFinger(CreateSwipeUnit(new PuzzlePosition(2, 0), 3), OnSwipeComboStart);
        }));
    }

    public void OnSwipeComboStart()
    {
        Progress = 9;
        Battle?.AutoButtonController?.OnConfirmYes();
    }

    public void OnTwoCombo()
    {
        Progress = 10;
        SetTimeScale(0f);
        Explain(OnTwoComboPopupClosed);
    }

    public void OnTwoComboPopupClosed()
    {
        Progress = 11;
        SetTimeScale(1f);
    }

    public void OnElevenCombo()
    {
        Progress = 12;
        if (Battle?.PuzzleController is { } board)
        {
            board.SpawnKind = null;
        }

        if (Battle?.AutoButtonController is { } auto)
        {
            auto.CancelAutoMode();
            auto.AutoButtonDisable();
        }

        Explain(OnElevenComboPopupClosed);
    }

    public void OnElevenComboPopupClosed()
    {
        // The combo's last refills may still be falling or erasing at (4, 0), where the skill icon and its finger go.
        StartTask(WhenBoardAtRest(() =>
        {
            Progress = 13;
            if (Battle?.UnitController?.GameUnits is { Length: > 0 } units)
            {
                units[0].ActiveSkillAppointment++;
                units[0].CreateActiveSkill();
            }

            // The tap on the skill icon closes this guide itself.
            OpenFinger(CreateSwipeUnit(new PuzzlePosition(4, 0), 0), null);
        }));
    }

    public void OnActiveSkillTapped()
    {
        Progress = 14;
        if (Battle?.GameTimeController is { } clock)
        {
            // On the battle's own clock, so a pause holds the wait.
            clock.AddInvokeEvent(ActiveSkillPopupDelay, () => Instance?.OnActiveSkillTappedPopup());
        }
        else
        {
            OnActiveSkillTappedPopup();
        }
    }

    public void OnActiveSkillTappedPopup()
    {
        Progress = 15;
        Explain(OnActiveSkillPopupClosed);
    }

    public void OnActiveSkillPopupClosed()
    {
        Progress = 16;
        if (Battle is { } battle)
        {
            battle.StartCountdown(FreeBattleSeconds);
            battle.PuzzleController?.PuzzleAllEnable();
        }
    }

    /// <summary>Called by the Result scene at the end of a tutorial battle.</summary>
    public void OnGameEnded()
    {
        if (!UserDataManager.IsExistInstance || !UserDataManager.Instance.isTutorial)
        {
            return;
        }

        Progress = 17;
        SceneObject.MarkPersistent();
        Explain(OnGameEndPopupClosed);
    }

    public void OnGameEndPopupClosed()
    {
        Progress = 18;
        var request = new APIUserTutorial(new APIUserTutorialData.RequestData { tutorial_flg = 1 });
        request.ConnectSuccessHandler = OnConnectTutorialSuccess;
        ConnectionManager.Instance.Request(request);
    }

    public void OnConnectTutorialSuccess(APIUserTutorialData.ResponseData response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var model = UserDataManager.Instance;
        if (!model.isTutorial)
        {
            return;
        }

        model.AddPresentList(response.present_list.Select(p => p.ToLoginPresent()).ToArray());
        model.isTutorial = false;
        if (model.loginResponse is { } login)
        {
            login.user_data.user_info.tutorial_flg = 1;
        }

        TransitionManager.Instance.StartTask(FadeToHomeWhenFree());
    }

    /// <summary>The board is still: every cell holds a resting icon and no chain is open.</summary>
    internal static bool IsBoardAtRest(PuzzleController board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return board.Chain == 0 && board.CheckAllIconStop();
    }

    private static System.Collections.IEnumerator WhenBoardAtRest(Action then)
    {
        // A board that never comes to rest (an icon that never settles) must not hold the guide for ever: after its
        // patience on the battle clock, which a fever's cascade stays well within, the step begins all the same.
        var until = (Battle?.GameTimeController?.Time ?? 0f) + BoardRestPatience;
        while (Battle?.PuzzleController is { } board && !IsBoardAtRest(board) && Battle.GameTimeController?.Time < until)
        {
            yield return null;
        }

        then();
    }

    // The reply can come while the request's own popup still holds the lock, which would refuse the change.
    private static System.Collections.IEnumerator FadeToHomeWhenFree()
    {
        var transitions = TransitionManager.Instance;
        while (transitions.IsTransition)
        {
            yield return null;
        }

        transitions.LoadSceneFadeEffect(SceneName.Home, true, null);
    }

    /// <summary>The guide's record of the board icons at <paramref name="pos"/> and up to three to its right.</summary>
    public static TutorialFingerManager.SwipeUnit CreateSwipeUnit(PuzzlePosition pos, int rightRange)
    {
        var board = GameManager.Instance?.PuzzleController;
        SceneObject? At(int dx) => board?.GetPuzzleIcon(new PuzzlePosition(pos.x + dx, pos.y))?.SceneObject;
        var unit = new TutorialFingerManager.SwipeUnit { left = At(0) };
        if (rightRange is >= 1 and <= 3)
        {
            unit.right1 = At(1);
            unit.right2 = rightRange >= 2 ? At(2) : null;
            unit.right3 = rightRange >= 3 ? At(3) : null;
        }

        return unit;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        // The battle and the skill icon call in through these; each asks for the instance of the moment.
        TutorialBattleHooks.OnInGameStart = () => Instance.OnInGameStart();
        TutorialBattleHooks.OnTwoCombo = () => Instance.OnTwoCombo();
        TutorialBattleHooks.OnElevenCombo = () => Instance.OnElevenCombo();
        SkillBattleHooks.OnActiveSkillTapped = () => Instance.OnActiveSkillTapped();
    }

    private static void SetTimeScale(float scale)
    {
        if (Battle?.GameTimeController is { } clock)
        {
            clock.TimeScale = scale;
        }
    }

    // Opens the explanation popup; its first page follows the progress.
    private static void Explain(Action? closed) =>
        TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Popup2, null, closed is null ? null : _ => closed());

    private static void OpenFinger(TutorialFingerManager.SwipeUnit? unit, Action? closed)
    {
        if (unit is not null)
        {
            DataMessenger.CreateInstance(unit);
        }

        TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Finger, null, closed is null ? null : _ => closed());
    }
}

public static class UserTutorialExtension
{
    public static APILoginData.PresentList ToLoginPresent(this APIUserTutorialData.PresentList present) =>
        RecordCopy.To<APILoginData.PresentList>(present);
}
