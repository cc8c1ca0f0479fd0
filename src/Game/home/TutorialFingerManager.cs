using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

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
