using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Framework;
using PuzzleBattle.Game.battle;
using PuzzleBattle.Game.data;
using PuzzleBattle.Game.home;
using PuzzleBattle.Game.net;
using PuzzleBattle.Game.startup;
using PuzzleBattle.Server;

namespace PuzzleBattle.App;

/// <summary>
/// Plays as a new player would: taps the title, accepts the terms, enters a name and registers; plays the
/// tutorial (reads its pages, draws the free unit, follows the finger guides by dragging or tapping at the guided
/// icon's screen point); then, from "Home", starts a battle, plays it with the game's own auto play, closes the
/// Result and starts the next one, refilling stamina when it runs out. It acts once per settled state (no
/// transition running), half a second or so apart, like a quick hand. A request's failure box is answered by its
/// retry wherever it comes; one without a retry as a player would, and said (<see cref="Warned"/>). As a player would,
/// it waits before each answer to a failure, longer at each failure in a row, on the wall clock: a server recovers in
/// real time (<see cref="Holding"/>); a failure that keeps coming is said at growing intervals, and the same refusal
/// by the server that persists past the hand's patience ends its play (<see cref="GaveUpOn"/>). Every button is tapped
/// at its screen point through the engine's input, so a tap that something else takes is seen (<see cref="Missed"/>).
/// </summary>
public sealed class AutoPlayer
{
    internal const string PlayerName = "自動プレイヤー";

    /// <summary>The hand gives up on the same refusal of one request, neither answered nor failing otherwise between,
    /// once it came at least this many times in a row over its patience (<see cref="RefusalPatience"/>).</summary>
    public const int RefusalsBeforeGivingUp = 3;

    /// <summary>The failures in a row at which the hand first says that a request keeps failing; it says so again at each doubling.</summary>
    public const int FailuresBeforeSaying = 3;

    /// <summary>The wait before answering a request's first failure; each next failure in a row waits twice as long, up to <see cref="LongestRetryWait"/>.</summary>
    public static readonly TimeSpan FirstRetryWait = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan LongestRetryWait = TimeSpan.FromMinutes(1);

    /// <summary>How long the same refusal must keep coming before the hand gives up on it.</summary>
    public static readonly TimeSpan RefusalPatience = TimeSpan.FromMinutes(2);

    /// <summary>The patience for a refusal the server says may pass (<see cref="ServerErrors.Busy"/>: the same request may be sent again).</summary>
    public static readonly TimeSpan PassingRefusalPatience = TimeSpan.FromMinutes(10);

    private const int PauseFrames = 30;

    private const string MasterDownload = "the master files' download";

    private readonly Host _host;
    private readonly HashSet<PopupConfirmManager?> _reported = [];
    private readonly HashSet<string> _missed = [];
    private readonly HashSet<string> _warned = [];
    private SceneObject? _aimedAt;
    private Scene? _drawnGacha;
    private int _waitFrames = PauseFrames;

    // The failure met again and again (a request, or the master download's box coming back with nothing done between),
    // any other box coming back so, the count of the hand's acts but answers and the title's tap (nothing was done
    // between two boxes when it is the same at both), and the server's refusal in a row with the wall times it first and last came.
    private Streak? _failing;
    private Streak? _returning;
    private int _acts;
    private (Refusal Refusal, TimeSpan First, TimeSpan Last)? _refused;

    // The failure box the hand waits on before it answers, and until when.
    private PopupConfirmManager? _heldBox;
    private TimeSpan _heldUntil;

    /// <param name="clock">The wall clock that paces the retries (default: the flow's, <see cref="WallClock.Current"/>).</param>
    public AutoPlayer(Host host, WallClock? clock = null)
    {
        _host = host;
        Clock = clock ?? WallClock.Current;
        host.Input.TouchEnded += CheckTouch;
    }

    /// <summary>The wall clock the hand waits on.</summary>
    public WallClock Clock { get; }

    /// <summary>The hand waits out a failure before it answers its box: frames may follow <see cref="Clock"/> meanwhile.</summary>
    public bool Holding => _heldBox is { IsDestroyed: false } && Clock.Now < _heldUntil;

    /// <summary>What the player did, for the trace.</summary>
    public event Action<string>? Acted;

    /// <summary>A request's failure box that offers no retry, answered as a player would:
    /// "the box 'エラー' for login offers no retry: '…'; tapped CloseButton"; and a failure that keeps coming back,
    /// said when it came <see cref="FailuresBeforeSaying"/> times in a row and again at each doubling of that count.</summary>
    public event Action<string>? Warned;

    /// <summary>A tap on a button that another object took, once per button and taker:
    /// "tap on Home/BattleStartButton swallowed by Tutorial_Finger/BattleStartRoot".</summary>
    public event Action<string>? Missed;

    /// <summary>The refusal the hand gave up on (at least <see cref="RefusalsBeforeGivingUp"/> times in a row, over its
    /// patience); it acts no more then.</summary>
    public Refusal? GaveUpOn { get; private set; }

    /// <summary>The wall time from the first to the last of the refusals given up on.</summary>
    public TimeSpan GaveUpAfter { get; private set; }

    /// <summary>Steps the hand at the end of each of its host's frames until disposed: it looks at what the frame left, and
    /// its taps are the next frame's first input, so they meet the screen it looked at and not one the frame changed after.</summary>
    public IDisposable Attach() => _host.AddFrameStep(FrameHook.EndOfFrame, Step);

    /// <summary>The logged-in player has not finished the tutorial yet.</summary>
    public static bool InTutorial => UserDataManager.IsExistInstance && UserDataManager.Instance.isTutorial;

    public void Step()
    {
        // Only the boxes still open are remembered: a closed one (with the scene it held) is let go.
        if (_reported.Count > 0)
        {
            _reported.RemoveWhere(static seen => seen is null || seen.IsDestroyed);
        }

        if (_heldBox is { IsDestroyed: true })
        {
            _heldBox = null;
        }

        if (GaveUpOn is not null)
        {
            return;
        }

        if (PersistingRefusal() is { } persisting)
        {
            (GaveUpOn, GaveUpAfter) = persisting;
            return;
        }

        if (--_waitFrames > 0 || !TransitionManager.IsExistInstance)
        {
            return;
        }

        var transition = TransitionManager.Instance;
        if (transition.IsTransition || LoadingLeaves(transition))
        {
            return;
        }

        if (transition.PopupStack.Count > 0)
        {
            var top = transition.PopupStack.Peek();
            if (top.State == PopupState.Open)
            {
                ActOn(top);
            }

            return;
        }

        // The tutorial's Result leaves by the script's own road, after its last pages.
        if (_host.Scenes.GetSceneByName(SceneName.Result) is not null && !InTutorial)
        {
            if (Tap(SceneName.Result, "CloseButton"))
            {
                Did("close result");
            }

            return;
        }

        if (GameManager.Instance is { IsDestroyed: false } game && game.Host == _host)
        {
            if (!InTutorial)
            {
                PlayBoard(game);
            }

            return;
        }

        if (HomeManager.Instance is { IsBlocked: false } home && home.Host == _host)
        {
            AtHome();
            return;
        }

        if (_host.Scenes.ActiveScene?.Name == SceneName.Title && Tap(SceneName.Title, "StartButton"))
        {
            Did("tap title", progress: false);
        }
    }

    // "Loading" closed by its name (a reply came) leaves the stack and frees the lock at once, but covers the screen
    // until its exit has played: a tap then would meet it, not the popup or screen under it.
    // Looked at each idle frame: indexed, and the stack walked by its own enumerator, so that nothing is allocated.
    private bool LoadingLeaves(TransitionManager transition)
    {
        var scenes = _host.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Name == SceneName.Loading && !OnStack(transition.PopupStack, scenes[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool OnStack(Stack<TransitionManager.PopupInfo> stack, Scene scene)
    {
        foreach (var popup in stack)
        {
            if (ReferenceEquals(popup.Scene, scene))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The server's refusal in a row once it persisted past its patience, with how long it persisted; else null.</summary>
    private (Refusal, TimeSpan)? PersistingRefusal()
    {
        var refusal = RequestWatch.RefusedInARow;
        if (refusal is null)
        {
            _refused = null;
            return null;
        }

        var now = Clock.Now;
        if (_refused is not { } seen || (seen.Refusal.Path, seen.Refusal.Code, seen.Refusal.Message) != (refusal.Path, refusal.Code, refusal.Message) || refusal.Times < seen.Refusal.Times)
        {
            _refused = (refusal, now, now);
        }
        else if (refusal.Times > seen.Refusal.Times)
        {
            _refused = (refusal, seen.First, now);
        }

        var (last, first, at) = _refused.Value;
        var patience = last.Code == ServerErrors.Busy ? PassingRefusalPatience : RefusalPatience;
        return last.Times >= RefusalsBeforeGivingUp && at - first >= patience ? (last, at - first) : null;
    }

    private void AtHome()
    {
        var model = UserDataManager.Instance;
        if (model.isTutorial)
        {
            // The tutorial's own popups lead from here.
            return;
        }

        // Low on stamina, an ad refills it when one is offered.
        if (model.loginResponse?.user_data.user_info.stamina < 2 && Tap(SceneName.Home, "MovieButton"))
        {
            Did("watch an ad");
            return;
        }

        if (Tap(SceneName.Home, "BattleStartButton"))
        {
            Did("start battle");
        }
    }

    private void ActOn(TransitionManager.PopupInfo top)
    {
        var popup = top.sceneName;
        switch (popup)
        {
            case SceneName.Game_Contract when Tap(popup, "YesButton"):
                Did("accept terms");
                break;
            case SceneName.Confirm when top.Scene is { } box:
                AnswerBox(box);
                break;
            case SceneName.Name_Input:
                var field = Find<InputField>(popup, "NameInput");
                if (field is not null && field.Text.Length == 0)
                {
                    field.Text = PlayerName;
                }

                if (Tap(popup, "RegisterButton"))
                {
                    Did("register as " + PlayerName);
                }

                break;
            case SceneName.HP_Charge_Dialog when Tap(popup, "RecoveryButton"):
                Did("refill stamina");
                break;
            case SceneName.Home_Affiliation or SceneName.Treasure_Box_Obtain or SceneName.Tutorial_Popup3 or SceneName.Unit_Status or SceneName.Information when Tap(popup, "CloseButton"):
                Did("close " + popup);
                break;
            case SceneName.Tutorial_Popup2:
                ReadPage();
                break;
            case SceneName.Tutorial_Gacha:
                DrawTutorialUnit();
                break;
            case SceneName.Tutorial_Finger:
                FollowFinger();
                break;
        }
    }

    private void ReadPage()
    {
        if (_host.FindFirst<PopupPageMove>() is { IsMoving: false } pages && Tap(SceneName.Tutorial_Popup2, "CloseButton"))
        {
            Did("read page " + pages.currentIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    // One draw per opening: the popup stays up while its reveal plays.
    private void DrawTutorialUnit()
    {
        var scene = _host.Scenes.GetSceneByName(SceneName.Tutorial_Gacha);
        if (scene is not null && !ReferenceEquals(scene, _drawnGacha) && Tap(SceneName.Tutorial_Gacha, "TutorialGachaButton"))
        {
            _drawnGacha = scene;
            Did("draw the free unit");
        }
    }

    /// <summary>Does what the finger shows: the battle start button, a drag of the guided icon one cell to the right, or a tap on it.</summary>
    private void FollowFinger()
    {
        if (_host.FindFirst<TutorialFingerManager>() is not { } finger)
        {
            return;
        }

        if (finger.battleStartRoot is { ActiveSelf: true })
        {
            if (Tap(SceneName.Home, "BattleStartButton"))
            {
                Did("start the tutorial battle");
            }

            return;
        }

        // The guided icon stands above the dim once lifted; the hand works at its screen point as a finger would.
        if (finger.Lifted.Count == 0 || finger.puzzle?.left is not { IsDestroyed: false } icon)
        {
            return;
        }

        var at = icon.GetScreenRect().Center;
        if (finger.fingerTouchRoot is { ActiveSelf: true })
        {
            _host.Input.Tap(at);
            Did("tap the skill");
        }
        else if (finger.rightMoveRoot is { ActiveSelf: true })
        {
            _host.Input.Drag(at, at + new System.Numerics.Vector2(GameScene.CellSize, 0f));
            Did("swipe right");
        }
    }

    /// <summary>
    /// Reports a box once, then answers it as a player would: a request's failure by its retry, wherever it stands
    /// (the start road, the downloads, home, city, battle, Result); any other box by yes where it asks, except to go
    /// shopping for crystals. A failure that offers no retry is answered too, and said (<see cref="Warned"/>).
    /// </summary>
    private void AnswerBox(Scene scene)
    {
        var box = _host.FindAll<PopupConfirmManager>().FirstOrDefault(b => ReferenceEquals(b.SceneObject.Scene, scene));
        if (box is null)
        {
            return;
        }

        var failure = RequestWatch.BoxOf(box.info);
        if (_reported.Add(box))
        {
            Acted?.Invoke("sees box: " + OneLine(box.info?.messageText));
            _waitFrames = PauseFrames;
            Noted(box, failure);
            return;
        }

        if (ReferenceEquals(box, _heldBox) && Holding)
        {
            return;
        }

        if (failure is { Retry: not PopupConfirmManager.CloseState.None and var retry })
        {
            if (Tap(scene, ButtonOf(retry)))
            {
                Did("retry " + failure.Path, progress: false);
            }

            return;
        }

        var shop = box.info?.messageText == HomeScenes.NeedCrystalText;
        var choice = box.info?.onYesButton is not null ? (shop ? "NoButton" : "YesButton")
            : box.info?.onDecideButton is not null ? "DecideButton" : "CloseButton";
        if (Tap(scene, choice))
        {
            Did("answer box", progress: false);
            // Said once per box and text, however often the same failure comes back.
            var what = $"the box '{box.info?.titleText}' for {failure?.Path} offers no retry: '{OneLine(box.info?.messageText)}'; tapped {choice}";
            if (failure is not null && _warned.Add(what))
            {
                Warned?.Invoke(what);
            }
        }
    }

    /// <summary>
    /// Counts a failure's box that was just shown, holds its answer as long as the count of failures in a row asks, and
    /// says a failure that keeps coming back. A request's failures are counted by the request road, until the request
    /// is answered; the master files' download, which retries outside it, counts when its box comes back with nothing
    /// done between, after the box of its last failure was answered. Any other box is a failure once it comes back
    /// with nothing done between (the asset check's, the error catcher's): from its second time it is held as a
    /// request's first failure is, and longer each time it comes back.
    /// </summary>
    private void Noted(PopupConfirmManager box, FailureBox? failure)
    {
        var now = Clock.Now;
        if (failure is null && box.info?.messageText != MasterDataDownloader.RetryText)
        {
            var again = $"what leads to the box '{box.info?.titleText}' ('{OneLine(box.info?.messageText)}')";
            _returning = Count(_returning, again, _returning?.What == again && _returning.Acts == _acts ? _returning.Times + 1 : 1, now);
            if (_returning.Times > 1)
            {
                Hold(box, _returning, RetryWait(_returning.Times - 1), now);
            }

            return;
        }

        var what = failure?.Path ?? MasterDownload;
        if (failure is null && _heldBox is { IsDestroyed: false } && _failing?.What == what)
        {
            // Another file's box of the same round, shown over the one not yet answered: no retry came between,
            // so it is no failure more, and it waits out what is left of that wait.
            _heldBox = box;
            return;
        }

        var times = failure is null ? (_failing?.What == what && _failing.Acts == _acts ? _failing.Times + 1 : 1)
            : RequestWatch.FailedInARow is { } failing && failing.Path == what ? failing.Times : 1;
        _failing = Count(_failing, what, times, now);
        Hold(box, _failing, RetryWait(times), now);
    }

    // The streak of what failed again, or a new one when another thing failed or its count began again.
    private Streak Count(Streak? streak, string what, int times, TimeSpan now)
    {
        if (streak is null || streak.What != what || times <= streak.Times)
        {
            streak = new Streak(what, now);
        }

        streak.Times = times;
        streak.Acts = _acts;
        return streak;
    }

    // Holds the box's answer for the wait, and says the failure when its count reached the next to say.
    private void Hold(PopupConfirmManager box, Streak streak, TimeSpan wait, TimeSpan now)
    {
        _heldBox = box;
        _heldUntil = now + wait;
        if (streak.Times < streak.SayAt)
        {
            return;
        }

        while (streak.SayAt <= streak.Times)
        {
            streak.SayAt *= 2;
        }

        var written = FailedWrites.Last is { } write ? "; the last write that failed: " + write.TrimEnd('.') : "";
        Warned?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{streak.What} keeps failing: {streak.Times} times in a row over {Span(now - streak.First)}; the last failure: {FailedFetches.Last ?? "none"}{written}; the hand waits longer before each retry, up to {Span(LongestRetryWait)}"));
    }

    /// <summary>The wait before answering the <paramref name="times"/>-th failure in a row: doubling from <see cref="FirstRetryWait"/>, up to <see cref="LongestRetryWait"/>.</summary>
    public static TimeSpan RetryWait(int times) =>
        TimeSpan.FromSeconds(Math.Min(FirstRetryWait.TotalSeconds * Math.Pow(2, Math.Clamp(times - 1, 0, 30)), LongestRetryWait.TotalSeconds));

    /// <summary>"40 s", "3 minutes".</summary>
    internal static string Span(TimeSpan span) => span < TimeSpan.FromMinutes(2)
        ? span.TotalSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s"
        : span.TotalMinutes.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " minutes";

    private static string ButtonOf(PopupConfirmManager.CloseState button) => button switch
    {
        PopupConfirmManager.CloseState.Yes => "YesButton",
        PopupConfirmManager.CloseState.No => "NoButton",
        PopupConfirmManager.CloseState.Decide => "DecideButton",
        _ => "CloseButton",
    };

    internal static string OneLine(string? text) => (text ?? "").Replace("\n", " ", StringComparison.Ordinal);

    /// <summary>Switches the game's own auto play on, through its button and its box, once the battle runs.</summary>
    private void PlayBoard(GameManager game)
    {
        if (game.IsGameFinish || game.IsPause || game.IsAutoMode || !game.TimeLimitController.IsCounting)
        {
            return;
        }

        if (Tap(SceneName.Game, "AutoButton"))
        {
            Did("switch on auto play");
        }
    }

    // An act that is no answer to a box, nor the title's tap that a failure leads back to, ends a box's run of returns.
    private void Did(string what, bool progress = true)
    {
        _waitFrames = PauseFrames;
        _acts += progress ? 1 : 0;
        Acted?.Invoke(what);
    }

    // A failure met again and again: what, how many times in a row, the wall time of its first, the hand's acts when it
    // last came, and the count at which it is said next.
    private sealed class Streak(string what, TimeSpan first)
    {
        public string What { get; } = what;

        public TimeSpan First { get; } = first;

        public int Times { get; set; } = 1;

        public int Acts { get; set; }

        public int SayAt { get; set; } = FailuresBeforeSaying;
    }

    private bool Tap(string sceneName, string objectName) => Tap(Find<Button>(sceneName, objectName));

    private bool Tap(Scene scene, string objectName) =>
        Tap(_host.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == objectName && ReferenceEquals(b.SceneObject.Scene, scene)));

    // A finger taps the button's screen point; whether the tap reached it is seen when the finger lifts.
    private bool Tap(Button? button)
    {
        if (button is null || !button.IsInteractable())
        {
            return false;
        }

        _aimedAt = button.SceneObject;
        _host.Input.Tap(button.SceneObject.GetScreenRect().Center);
        return true;
    }

    private void CheckTouch(TouchRecord touch)
    {
        var aimed = _aimedAt;
        _aimedAt = null;
        if (aimed is null || ReferenceEquals(touch.Clicked, aimed))
        {
            return;
        }

        var what = "tap on " + TouchRecord.Describe(aimed) + " swallowed by " + TouchRecord.Describe(touch.Taker ?? touch.Hit);
        if (_missed.Add(what))
        {
            Missed?.Invoke(what);
        }
    }

    private T? Find<T>(string sceneName, string objectName)
        where T : Component =>
        _host.FindAll<T>().FirstOrDefault(c => c.SceneObject.Name == objectName && c.SceneObject.Scene.Name == sceneName);
}
