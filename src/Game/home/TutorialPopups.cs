using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The explanation popup "Tutorial_Popup2": the first page follows the progress; some closes turn to a second page.</summary>
public sealed class TutorialPopupManager : Component
{
    public PopupPageMove? pageMove;

    /// <summary>The page shown first for a progress value.</summary>
    internal static int FirstPage(int progress) => progress switch
    {
        1 => 0,
        4 => 2,
        5 => 3,
        7 => 4,
        10 => 6,
        12 => 7,
        15 => 8,
        17 => 10,
        _ => 0,
    };

    /// <summary>Whether a close at this progress turns to the second page instead of closing.</summary>
    internal static bool HasSecondPage(int progress) => progress is 1 or 7 or 15 or 17;

    public void OnClickCloseButton()
    {
        if (pageMove is null || pageMove.IsMoving)
        {
            return;
        }

        var progress = PlayerPrefsData.TutorialProgress;
        if (HasSecondPage(progress))
        {
            PlayerPrefsData.TutorialProgress = progress + 1;
            pageMove.MoveNextPage();
            return;
        }

        if (!TransitionManager.Instance.IsTransition)
        {
            TransitionManager.Instance.ClosePopupScene();
        }
    }

    protected override void OnStart() => pageMove?.Initialize(FirstPage(PlayerPrefsData.TutorialProgress));
}

/// <summary>Pages of a popup shown one at a time; a change plays the transition's exit effect, swaps the page, then its enter effect.</summary>
public sealed class PopupPageMove : Component
{
    public TransitionBase? transition;
    public SceneObject[] pages = [];
    public int currentIndex;

    public bool IsMoving { get; private set; }

    public void Initialize(int showPageIndex)
    {
        currentIndex = Math.Clamp(showPageIndex, 0, Math.Max(pages.Length - 1, 0));
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == currentIndex);
        }
    }

    public void MoveNextPage() => MoveNextPage(currentIndex + 1);

    public void MoveNextPage(int nextPageIndex)
    {
        if (IsMoving || nextPageIndex < 0 || nextPageIndex >= pages.Length)
        {
            return;
        }

        IsMoving = true;
        if (transition is null)
        {
            OnTransitionEffectEnd(nextPageIndex);
            return;
        }

        transition.ExitEffect(() => OnTransitionEffectEnd(nextPageIndex));
    }

    /// <summary>Turns to the next page while there is one, and closes the popup after the last.</summary>
    public void OnClickCloseButton()
    {
        if (IsMoving)
        {
            return;
        }

        if (currentIndex + 1 < pages.Length)
        {
            MoveNextPage();
        }
        else if (!TransitionManager.Instance.IsTransition)
        {
            TransitionManager.Instance.ClosePopupScene();
        }
    }

    public void OnTransitionEffectEnd(int nextPageIndex)
    {
        if (currentIndex >= 0 && currentIndex < pages.Length)
        {
            pages[currentIndex].SetActive(false);
        }

        pages[nextPageIndex].SetActive(true);
        currentIndex = nextPageIndex;
        if (transition is null)
        {
            IsMoving = false;
            return;
        }

        transition.EnterEffect(() => IsMoving = false);
    }

    protected override void OnStart() => Initialize(currentIndex);
}

/// <summary>A short fade of a page root, in game time.</summary>
public sealed class PageFadeTransition : TransitionBase
{
    public float seconds = 0.15f;
    public SceneObject? root;

    public override void EnterEffect(Action? onComplete) => Play(Fade(0f, 1f, onComplete));

    public override void ExitEffect(Action? onComplete) => Play(Fade(1f, 0f, onComplete));

    private IEnumerator Fade(float from, float to, Action? onComplete)
    {
        var start = FrameTime.Time;
        float t;
        do
        {
            t = ProgressSince(start, seconds);
            if (root is not null)
            {
                var s = from + ((to - from) * t);
                root.LocalScale = new Vector3(1f, 0.5f + (0.5f * s), 1f);
            }

            yield return null;
        }
        while (t < 1f);

        onComplete?.Invoke();
    }
}

/// <summary>
/// The finger guide "Tutorial_Finger": on the battle start button when no swipe record is handed over; otherwise on a
/// board icon, which it lifts above its dimmed background until the guided swap starts. Lifted icons stay on the
/// board (parent, place and falls untouched) and are drawn, and tapped, after <see cref="unitRoot"/>.
/// </summary>
public sealed class TutorialFingerManager : Component
{
    public SceneObject? battleStartRoot;
    public SceneObject? rightMoveRoot;
    public SceneObject? fingerTouchRoot;
    public SceneObject? unitRoot;
    public SceneObject? unitParent;
    public SwipeUnit? puzzle;

    private readonly List<SceneObject> lifted = new();

    /// <summary>The icons of one guide: the guided one and up to three to its right.</summary>
    public sealed class SwipeUnit
    {
        public SceneObject? left;
        public SceneObject? right1;
        public SceneObject? right2;
        public SceneObject? right3;
    }

    public IReadOnlyList<SceneObject> Lifted => lifted;

    /// <summary>The guided icon's swap began: the icons go back to the board and the guide closes.</summary>
    public void OnTutorialSwapStart()
    {
        RestoreUnits();
        TransitionManager.Instance.StartTask(CloseWhenFree());
    }

    /// <summary>Puts the lifted icons back in the board's draw order.</summary>
    public void RestoreUnits()
    {
        foreach (var icon in lifted)
        {
            if (!icon.IsDestroyed && icon.GetComponent<DrawOrderOverride>() is { } lift)
            {
                lift.DrawAfter = null;
            }
        }

        lifted.Clear();
        if (puzzle?.left?.GetComponent<PuzzleDragController>() is { } drag)
        {
            drag.TutorialSwapCallback = null;
        }
    }

    protected override void OnStart() => StartTask(Run());

    // The icons would draw in place anyway once unitRoot is gone; a pooled icon must not keep the link.
    protected override void OnDestroy() => RestoreUnits();

    private static IEnumerator CloseWhenFree()
    {
        var transitions = TransitionManager.Instance;
        while (transitions.IsTransition)
        {
            yield return null;
        }

        transitions.ClosePopup();
    }

    // The player taps the home's start button under the finger: it stands above the dimmed background, which
    // keeps every other touch away.
    private void LiftBattleStartButton()
    {
        var home = Host.Scenes.GetSceneByName(SceneName.Home);
        var start = home is null ? null : Host.FindAll<BattleStartButton>().FirstOrDefault(b => ReferenceEquals(b.SceneObject.Scene, home));
        if (start is null || unitRoot is null)
        {
            return;
        }

        var lift = start.GetComponent<DrawOrderOverride>() ?? start.SceneObject.AddComponent<DrawOrderOverride>();
        lift.DrawAfter = unitRoot;
        lifted.Add(start.SceneObject);
    }

    private IEnumerator Run()
    {
        battleStartRoot?.SetActive(false);
        rightMoveRoot?.SetActive(false);
        fingerTouchRoot?.SetActive(false);
        puzzle = DataMessenger.GetMessage<SwipeUnit>();
        if (puzzle?.left is not { } left)
        {
            battleStartRoot?.SetActive(true);
            LiftBattleStartButton();
            yield break;
        }

        var finger = PlayerPrefsData.TutorialProgress == 13 ? fingerTouchRoot : rightMoveRoot;
        if (finger is not null)
        {
            finger.Position = left.Position;
            finger.SetActive(true);
        }

        while (TransitionManager.Instance.IsTransition)
        {
            yield return null;
        }

        unitParent = left.Parent;
        foreach (var icon in new[] { puzzle.left, puzzle.right1, puzzle.right2, puzzle.right3 })
        {
            if (icon is null || icon.IsDestroyed || unitRoot is null)
            {
                continue;
            }

            var lift = icon.GetComponent<DrawOrderOverride>() ?? icon.AddComponent<DrawOrderOverride>();
            lift.DrawAfter = unitRoot;
            lifted.Add(icon);
        }

        if (left.GetComponent<PuzzleDragController>() is { } drag)
        {
            drag.IsEnable = true;
            drag.TutorialSwapCallback = OnTutorialSwapStart;
        }
    }
}

/// <summary>The tutorial popups built in code.</summary>
public static class TutorialScenes
{
    /// <summary>Texts of the twelve explanation pages.</summary>
    public static readonly string[] PageTexts =
    [
        "ようこそ！ここはあなたの本拠地です",
        "まずは武将を仲間にしましょう",
        "準備ができたら出陣しましょう",
        "同じ武将を3つ以上並べると消せます",
        "うまく消せました！",
        "連続で消すとコンボになります",
        "コンボが続いています！",
        "コンボを重ねると攻撃力が上がります",
        "光る武将をタップするとスキルが発動します",
        "スキルで一気に消しましょう",
        "戦いが終わりました！",
        "これで準備は完了です。天下統一を目指しましょう！",
    ];

    public static void Register(SceneCatalogue scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName.Tutorial_Popup2, BuildPopup2);
        scenes.Register(SceneName.Tutorial_Finger, BuildFinger);
        scenes.Register(SceneName.Tutorial_Popup3, TutorialImageScene.Build);
    }

    public static void BuildPopup2(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Tutorial_Popup2);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 460f));
        var pagesRoot = SceneKit.Child(frame, "Pages", new Vector2(560f, 360f), new Vector2(0f, 40f));
        var pages = new SceneObject[PageTexts.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i] = SceneKit.Child(pagesRoot, "Page" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(560f, 360f), Vector2.Zero);
            SceneKit.Text(pages[i], "Text", PageTexts[i], Vector2.Zero, 22);
        }

        var move = frame.AddComponent<PopupPageMove>();
        move.pages = pages;
        var fade = pagesRoot.AddComponent<PageFadeTransition>();
        fade.root = pagesRoot;
        move.transition = fade;
        var manager = popup.Canvas.SceneObject.AddComponent<TutorialPopupManager>();
        manager.pageMove = move;
        SceneKit.Button(frame, "CloseButton", "次へ", new Vector2(0f, -170f), manager, nameof(TutorialPopupManager.OnClickCloseButton));
    }

    public static void BuildFinger(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Tutorial_Finger);
        popup.Window.LocalScale = Vector3.One;
        var manager = popup.Canvas.SceneObject.AddComponent<TutorialFingerManager>();
        manager.unitRoot = SceneKit.Child(popup.Canvas.SceneObject, "UnitRoot", Vector2.Zero, Vector2.Zero);
        manager.battleStartRoot = Finger(popup.Window, "BattleStartRoot", "ここをタップ", new Vector2(0f, -380f));
        manager.rightMoveRoot = Finger(popup.Window, "RightMoveRoot", "右へスライド", Vector2.Zero);
        manager.fingerTouchRoot = Finger(popup.Window, "FingerTouchRoot", "タップ", Vector2.Zero);
    }

    private static SceneObject Finger(SceneObject parent, string name, string text, Vector2 position)
    {
        var root = SceneKit.Child(parent, name, new Vector2(120f, 120f), position);

        // A finger shows where to touch; it takes no touch itself.
        root.AddComponent<Image>().RaycastTarget = false;
        SceneKit.Text(root, "Text", text, new Vector2(0f, -80f), 20);
        return root;
    }
}
