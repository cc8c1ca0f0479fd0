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
        using var step = fx.Host.AddFrameStep(FrameHook.Input, auto.Step);
        fx.Host.RunUntil(() => missed.Count > 0, 300);

        // Once per button and taker, however often the hand tries again.
        fx.Host.RunFrames(120);
        Assert.Equal(["tap on Home/BattleStartButton swallowed by " + Engine.Input.TouchRecord.Describe(blocker)], missed);
        Assert.Equal(0, clicks);

        cover.SceneObject.Destroy();
        fx.Host.RunUntil(() => clicks > 0, 120);
        Assert.Single(missed);
    }
}
