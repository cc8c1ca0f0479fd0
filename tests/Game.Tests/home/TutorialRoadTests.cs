using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game.Tests.home;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>The guided first play of a new player against the local server, step by step on the manual clock.</summary>
public class TutorialRoadTests
{
    private static readonly int Seed = int.Parse(Environment.GetEnvironmentVariable("TUTORIAL_SEED") ?? "7", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void ANewPlayerIsLedThroughTheWholeTutorialAndLandsOnHomeWithItsPresents()
    {
        using var h = new HomeHarness(tutorial: true, tutorialScript: true);
        var road = h.Road;
        var t = new TutorialSteps(h);

        // Step 1: two pages, the second after the first close.
        t.AtPage(progress: 1, page: 0);
        t.Close();
        t.AtPage(progress: 2, page: 1);
        t.Close();

        // Step 2: the free draw, without a request.
        road.WaitForPopup(SceneName.Tutorial_Gacha);
        Assert.Equal(3, PlayerPrefsData.TutorialProgress);
        road.Press(SceneName.Tutorial_Gacha, "TutorialGachaButton");
        road.WaitForPopup(SceneName.Unit_Status);
        road.Press(SceneName.Unit_Status, "CloseButton");

        // Step 3: the battle-start finger under its page.
        t.AtPage(progress: 4, page: 2);
        Assert.Empty(h.Sent("gacha/roll"));
        t.Close();
        road.RunUntil(() => road.OpenPopup == SceneName.Tutorial_Finger);
        Assert.True(t.Finger.battleStartRoot!.ActiveSelf);
        // Only the start button under the finger takes a touch; the dim keeps the rest of the home away.
        var elsewhere = road.Finger.TouchAt(Finger.PointOf(road.Find<Button>(SceneName.Main, "ConfigButton").SceneObject));
        Assert.Equal(SceneName.Tutorial_Finger, elsewhere.Hit?.Scene.Name);
        Assert.Null(elsewhere.Taker);
        // The board's draws are fixed so the cascades the script waits for come the same way every run.
        var draws = new Random(Seed);
        using var random = AppRandom.Use(draws.Next);
        h.Press(SceneName.Home, "BattleStartButton");

        // Step 4: the battle starts with no request; its buttons are taken away.
        road.RunUntil(() => h.InBattle && road.OpenPopup == SceneName.Tutorial_Popup2, 60f);
        t.AtPage(progress: 5, page: 3);
        Assert.Empty(h.Sent("game/start"));
        var battle = GameManager.Instance!;
        Assert.False(battle.PauseController.button!.Interactable);
        Assert.False(battle.AutoButtonController.autoButton!.Interactable);
        t.Close();

        // Step 5: the first guided swap; only the drag to the right of the lifted icon counts.
        t.WaitForFinger(lifted: 2);
        Assert.Equal(6, PlayerPrefsData.TutorialProgress);
        Assert.Equal(TutorialManager.GuideTimeScale, battle.GameTimeController.TimeScale);
        Assert.True(t.Finger.rightMoveRoot!.ActiveSelf);

        // Lifted above the dim in the draw order, the guided icon takes the finger there while it stays on the board.
        var guided = battle.PuzzleController.GetPuzzleIcon(new PuzzlePosition(0, 0))!.SceneObject;
        Assert.True(PuzzleBattle.Engine.UI.UIRaycaster.RaycastAll(h.Host, guided.GetScreenRect().Center)[0].SceneObject.IsChildOf(guided));
        Assert.Same(t.Finger.unitParent, guided.Parent);
        t.Drag(new PuzzlePosition(0, 0), dx: 0, dy: 1);
        Assert.Equal(SceneName.Tutorial_Finger, road.OpenPopup);
        t.Drag(new PuzzlePosition(0, 0), dx: 1, dy: 0);

        // Steps 6-7: two pages, then the fixed board and the combo swap.
        t.AtPage(progress: 7, page: 4);
        Assert.Equal(1f, battle.GameTimeController.TimeScale);
        t.Close();
        t.AtPage(progress: 8, page: 5);
        t.Close();
        t.WaitForFinger(lifted: 4);
        Assert.Equal(9, PlayerPrefsData.TutorialProgress);
        t.Drag(new PuzzlePosition(2, 0), dx: 1, dy: 0);

        // Steps 8-11: auto play runs the combo to 2, then to 11, and is taken back.
        road.RunUntil(() => battle.IsAutoMode || PlayerPrefsData.TutorialProgress >= 10, 30f);
        Assert.True(battle.IsAutoMode);
        t.AtPage(progress: 10, page: 6);
        Assert.Equal(0f, battle.GameTimeController.TimeScale);
        t.Close();
        road.RunUntil(() => PlayerPrefsData.TutorialProgress == 11);
        Assert.Equal(1f, battle.GameTimeController.TimeScale);
        t.AtPage(progress: 12, page: 7, maxSeconds: 240f);
        Assert.False(battle.IsAutoMode);
        Assert.False(battle.AutoButtonController.autoButton!.Interactable);
        t.Close();

        // Steps 12-15: the active skill at (4, 0) with the tap finger, its pages two seconds later, the free phase.
        t.WaitForFinger(lifted: 1);
        Assert.Equal(13, PlayerPrefsData.TutorialProgress);
        Assert.True(t.Finger.fingerTouchRoot!.ActiveSelf);
        var skill = battle.PuzzleController.GetPuzzleIcon(new PuzzlePosition(4, 0))!;
        Assert.True(skill.IsActiveSkill);
        road.Finger.Tap(skill.ActiveSkillButton!);
        road.RunUntil(() => PlayerPrefsData.TutorialProgress == 14);
        t.AtPage(progress: 15, page: 8, maxSeconds: 30f);
        t.Close();
        t.AtPage(progress: 16, page: 9);
        t.Close();
        road.RunUntil(() => battle.TimeLimitController.IsCounting || battle.IsGameFinish);

        // Steps 16-18: the result, two last pages, user/tutorial once with its presents, then Home.
        var before = UserDataManager.Instance.loginResponse!.user_data.present_list.Length;
        t.AtPage(progress: 17, page: 10, maxSeconds: 240f);
        Assert.True(road.Shown(SceneName.Result));
        t.Close();
        t.AtPage(progress: 18, page: 11);
        t.Close();
        road.RunUntil(() => !UserDataManager.Instance.isTutorial && road.Trace.ToList().LastIndexOf("scene Home") > road.Trace.ToList().LastIndexOf("scene Result"), 60f);
        Assert.Single(h.Sent("user/tutorial"));
        Assert.Equal(before + 3, UserDataManager.Instance.loginResponse!.user_data.present_list.Length);
        Assert.Equal(1, road.Player.user_data.user_info.tutorial_flg);
    }

    [Fact]
    public void TheGuidedComboWaitsForABoardAtRestThenItsOneKindRefillsBringTheChainsOf2And11()
    {
        using var h = new HomeHarness(tutorial: true, tutorialScript: true);
        var t = new TutorialSteps(h);
        t.PlayToPage(progress: 8, page: 5);

        // The board still moves when the last page closes: the fixed board and its finger wait for it to rest.
        var board = GameManager.Instance!.PuzzleController;
        board.Swap(new PuzzlePosition(0, 3), new PuzzlePosition(1, 3));
        t.Close();
        var restedAtFinger = false;
        h.Road.RunUntil(() =>
        {
            restedAtFinger = TutorialManager.IsBoardAtRest(board);
            return h.Road.OpenPopup == SceneName.Tutorial_Finger;
        });
        Assert.True(restedAtFinger);
        t.WaitForFinger(lifted: 4);
        Assert.Equal(0, board.Chain);
        for (var y = 0; y < board.Height; y++)
        {
            for (var x = 0; x < board.Width; x++)
            {
                var kind = TutorialManager.TutorialBoard[board.Height - 1 - y, x];
                Assert.Equal(board.IconIdList[kind], board.GetPuzzleIcon(new PuzzlePosition(x, y))!.IconId);
            }
        }

        // The guided swap lines up three; the refills of one kind carry the chain to 2 at once and on to 11.
        Assert.Equal(TutorialManager.GuidedComboKind, board.SpawnKind);
        t.Drag(new PuzzlePosition(2, 0), dx: 1, dy: 0);
        t.AtPage(progress: 10, page: 6, maxSeconds: 5f);
        t.Close();
        t.AtPage(progress: 12, page: 7, maxSeconds: 20f);
        Assert.Null(board.SpawnKind);
    }

    // Mended: an icon that never settled held the board from rest, and the guide waited for it for ever, the battle's
    // clock never started.
    [Fact]
    public void ABoardThatNeverRestsHoldsTheGuideOnlyForItsPatience()
    {
        using var h = new HomeHarness(tutorial: true, tutorialScript: true);
        var t = new TutorialSteps(h);
        t.PlayToPage(progress: 12, page: 7);

        var battle = GameManager.Instance!;
        var board = battle.PuzzleController;
        h.Road.RunUntil(() => TutorialManager.IsBoardAtRest(board), 30f);
        board.GetPuzzleIcon(new PuzzlePosition(0, 6))!.SetStateDirect(PuzzleIcon.State.Move);
        var closed = battle.GameTimeController.Time;
        t.Close();

        t.WaitForFinger(lifted: 1);
        Assert.Equal(13, PlayerPrefsData.TutorialProgress);
        Assert.False(TutorialManager.IsBoardAtRest(board));
        Assert.InRange(battle.GameTimeController.Time - closed, TutorialManager.BoardRestPatience, TutorialManager.BoardRestPatience + 2f);
    }

    /// <summary>The helpers of one walk through the script.</summary>
    private sealed class TutorialSteps(HomeHarness h)
    {
        public TutorialFingerManager Finger => h.Host.FindFirst<TutorialFingerManager>()!;

        public void AtPage(int progress, int page, float maxSeconds = 60f)
        {
            h.Road.RunUntil(() => h.Road.OpenPopup == SceneName.Tutorial_Popup2 && PlayerPrefsData.TutorialProgress == progress
                && h.Host.FindFirst<PopupPageMove>() is { IsMoving: false }, maxSeconds);
            var pages = h.Host.FindFirst<PopupPageMove>()!;
            Assert.Equal(page, pages.currentIndex);
            Assert.True(pages.pages[page].ActiveSelf);
            Assert.Single(pages.pages, p => p.ActiveSelf);
        }

        /// <summary>The auto hand plays the script up to that page.</summary>
        public void PlayToPage(int progress, int page)
        {
            var hand = new PuzzleBattle.App.AutoPlayer(h.Host);
            using (h.Host.AddFrameStep(FrameHook.Input, hand.Step))
            {
                AtPage(progress, page, maxSeconds: 120f);
            }
        }

        public void Close() => h.Press(SceneName.Tutorial_Popup2, "CloseButton");

        public void WaitForFinger(int lifted) =>
            h.Road.RunUntil(() => h.Road.OpenPopup == SceneName.Tutorial_Finger && h.Host.FindFirst<TutorialFingerManager>() is { } f && f.Lifted.Count == lifted);

        public void Drag(PuzzlePosition from, int dx, int dy)
        {
            var icon = GameManager.Instance!.PuzzleController.GetPuzzleIcon(from)!;
            var start = icon.SceneObject.GetScreenRect().Center;
            h.Road.Finger.Drag(icon.SceneObject, start + (new System.Numerics.Vector2(dx, dy) * GameScene.CellSize));
            h.Host.RunFrames(30);
        }
    }
}
