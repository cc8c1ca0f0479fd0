using PuzzleBattle.App;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.App.Tests;

public sealed class AutoPlayerTouchTests
{
    [Fact]
    public void TheAutoHandTapsButtonsAtTheirScreenPointsAndNamesWhatSwallowedATap()
    {
        using var fx = GameFrameworkHost.New().AtHome();
        var start = fx.Host.FindAll<Button>().First(b => b.SceneObject.Name == "BattleStartButton" && b.SceneObject.Scene.Name == SceneName.Home);
        var cover = new SceneObject("Cover").AddComponent<Canvas>();
        cover.Mode = CanvasMode.Overlay;
        cover.SortingOrder = 10000;
        cover.SceneObject.Rect.Stretch();
        var blocker = new SceneObject("Blocker");
        blocker.SetParent(cover.SceneObject, keepWorldPosition: false);
        blocker.Rect.Stretch();
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var clicks = 0;
        start.OnClick.AddListener(() => clicks++);

        var auto = new AutoPlayer(fx.Host);
        var missed = new List<string>();
        auto.Missed += missed.Add;
        using var step = auto.Attach();
        fx.Host.RunUntil(() => missed.Count > 0, 300);

        // Once per button and taker, however often the hand tries again.
        fx.Host.RunFrames(120);
        Assert.Equal(["tap on Home/BattleStartButton swallowed by " + Engine.Input.TouchRecord.Describe(blocker)], missed);
        Assert.Equal(0, clicks);

        cover.SceneObject.Destroy();
        fx.Host.RunUntil(() => clicks > 0, 120);
        Assert.Single(missed);
    }

    // Mended: the hand looked at the screen early in a frame and its tap came in the next, so a scene change the rest of
    // that frame began (a reply's, say) took the tap meant for a button that was free when the hand looked.
    [Fact]
    public void ATapMeetsTheScreenTheHandLookedAtThoughTheFrameCoversItRightAfter()
    {
        using var fx = GameFrameworkHost.New().AtHome();
        var start = fx.Host.FindAll<Button>().First(b => b.SceneObject.Name == "BattleStartButton" && b.SceneObject.Scene.Name == SceneName.Home);
        var clicks = 0;
        start.OnClick.AddListener(() => clicks++);
        var cover = new SceneObject("Cover").AddComponent<LaterCover>();
        var auto = new AutoPlayer(fx.Host);
        var missed = new List<string>();
        auto.Missed += missed.Add;
        auto.Acted += what => cover.Asked |= what == "start battle" && clicks == 0;
        using var step = auto.Attach();

        fx.Host.RunUntil(() => clicks > 0, 600);
        fx.Host.RunFrames(60);

        Assert.Empty(missed);
        Assert.True(cover.Covered);
    }

    // Mended: a reply that came after the hand's pause closed "Loading" by its name, which leaves the popup stack at once
    // but covers the screen until its exit has played, and the hand's tap on the popup under it met "Loading".
    [Fact]
    public void APopupUnderALoadingThatIsLeavingIsTappedOnlyOnceTheLoadingHasGone()
    {
        using var fx = GameFrameworkHost.New().AtHome().WithPopups(SceneName.Tutorial_Popup3, SceneName.Loading);
        var auto = new AutoPlayer(fx.Host);
        var missed = new List<string>();
        auto.Missed += missed.Add;
        using var step = auto.Attach();

        // The request's reply comes well after the hand's pause, at a frame of the test's choosing.
        fx.RunFrames(120);
        Assert.Equal([SceneName.Tutorial_Popup3, SceneName.Loading], fx.StackNames().Reverse());
        ConnectionManager.CloseConnectionPopup();
        fx.Host.RunUntil(() => !fx.StackNames().Contains(SceneName.Tutorial_Popup3), 300);

        Assert.Empty(missed);
    }

    // From the first step after it is asked, covers the screen and holds the transition lock for a few frames, as a scene change does.
    private sealed class LaterCover : Component
    {
        private SceneObject? _blocker;
        private int _frames;

        public bool Asked { get; set; }

        public bool Covered { get; private set; }

        protected override void OnUpdate()
        {
            if (Asked)
            {
                Asked = false;
                Covered = true;
                _frames = 10;
                var canvas = new SceneObject("LaterCanvas").AddComponent<Canvas>();
                canvas.Mode = CanvasMode.Overlay;
                canvas.SortingOrder = 10000;
                canvas.SceneObject.Rect.Stretch();
                _blocker = new SceneObject("LaterBlocker");
                _blocker.SetParent(canvas.SceneObject, keepWorldPosition: false);
                _blocker.Rect.Stretch();
                _blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
                TransitionManager.Instance.IsTransition = true;
            }
            else if (_frames > 0 && --_frames == 0)
            {
                _blocker?.Parent?.Destroy();
                TransitionManager.Instance.IsTransition = false;
            }
        }
    }
}
