/*
 * Registers callbacks with UpdateManager, runs frames through FrameworkHost and compares which
 * callbacks were called and in what order. Probe supplies most of the callbacks: each one appends
 * its name to Calls, so a single list shows who ran, how often and when. Registrations match by
 * delegate equality, meaning the same target and the same method, so writing probe.A twice names
 * one registration. A change made during a dispatch shows only from the next frame, and a scene
 * load takes the manager and its whole list away.
 */
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework.Tests;

public class UpdateManagerTests
{
    [Fact]
    public void RegisteringTheSameOperationAgainRunsItOnceAndMovesItToTheEnd()
    {
        using var fx = new FrameworkHost();
        var probe = new Probe();
        var manager = UpdateManager.Instance;

        manager.AddListener(probe.A);
        manager.AddListener(probe.B);
        // This conversion makes a new delegate that equals the first one, so the manager treats it
        // as a repeat: A gives up its old place and goes behind B.
        manager.AddListener(probe.A);
        fx.RunFrames(1);

        Assert.Equal(new[] { "B", "A" }, probe.Calls);
        // A and B account for two entries, and the third is one this test did not add. A duplicate
        // A would make it 4.
        Assert.Equal(3, manager.Listeners.Count);
    }

    [Fact]
    public void RemovingAnUnregisteredCallbackChangesNothing()
    {
        using var fx = new FrameworkHost();
        var probe = new Probe();
        var manager = UpdateManager.Instance;
        manager.AddListener(probe.A);

        manager.RemoveListener(probe.B);
        // The method is the same but the target is another Probe, so the delegate equals nothing
        // in the list and A has to stay.
        manager.RemoveListener(new Probe().A);
        fx.RunFrames(1);

        Assert.Equal(new[] { "A" }, probe.Calls);
    }

    [Fact]
    public void StoppingWithoutAManagerMakesNoneAndStoppingWithOneRemovesTheCallbackBuiltAnew()
    {
        using var fx = new FrameworkHost();
        var probe = new Probe();
        // With the manager gone, the static calls below meet the empty case. Reading Instance
        // before the checks would make a new one and spoil them.
        UpdateManager.Instance.SceneObject.DestroyNow();

        UpdateManager.StopListening(probe.A);
        UpdateManager.StopListening(null);
        Assert.False(UpdateManager.IsListening(probe.A));
        Assert.False(UpdateManager.IsExistInstance);

        var manager = UpdateManager.Instance;
        manager.AddListener(probe.A);
        manager.AddListener(probe.B);
        Assert.True(UpdateManager.IsListening(probe.A));
        Assert.False(UpdateManager.IsListening(null));
        UpdateManager.StopListening(probe.A);
        Assert.False(UpdateManager.IsListening(probe.A));
        fx.RunFrames(1);

        Assert.Equal(new[] { "B" }, probe.Calls);
    }

    public static TheoryData<string, string[], string[]> ChangesDuringDispatch => new()
    {
        // change made by A's first call, what runs in that frame, what runs in the next one
        { "remove later B", new[] { "A", "B" }, new[] { "A" } },
        { "add C", new[] { "A", "B" }, new[] { "A", "B", "C" } },
        { "move A to the end", new[] { "A", "B" }, new[] { "B", "A" } },
        { "clear", new[] { "A", "B" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringDispatch))]
    public void TheDispatchInvokesTheListAsItStoodWhenItBegan(string change, string[] thisFrame, string[] nextFrame)
    {
        using var fx = new FrameworkHost();
        var probe = new Probe();
        var manager = UpdateManager.Instance;
        // The change runs inside A's first call, so in the middle of the dispatch. With "remove
        // later B", B still runs in this frame and is missing only from the next.
        probe.OnFirstA = change switch
        {
            "remove later B" => () => manager.RemoveListener(probe.B),
            "add C" => () => manager.AddListener(probe.C),
            "move A to the end" => () => manager.AddListener(probe.A),
            _ => manager.ClearListener,
        };
        manager.AddListener(probe.A);
        manager.AddListener(probe.B);

        fx.RunFrames(1);
        Assert.Equal(thisFrame, probe.Calls);
        probe.Calls.Clear();
        fx.RunFrames(1);
        Assert.Equal(nextFrame, probe.Calls);
    }

    [Fact]
    public void ChangesFrameAfterFrameKeepEachDispatchAndEachListSeenBefore()
    {
        using var fx = new FrameworkHost();
        var probe = new Probe();
        var manager = UpdateManager.Instance;
        // Changes the list in every dispatch: C is added when absent and removed when present.
        void Toggle()
        {
            probe.Calls.Add("T");
            if (manager.Listeners.Contains(probe.C))
            {
                manager.RemoveListener(probe.C);
            }
            else
            {
                manager.AddListener(probe.C);
            }
        }

        manager.AddListener(Toggle);
        manager.AddListener(probe.B);
        var frames = new List<string>();
        for (var frame = 0; frame < 6; frame++)
        {
            probe.Calls.Clear();
            // Held across a frame in which Toggle adds or removes C. Its count must not move, so a
            // change may not alter a list that was handed out earlier.
            var before = manager.Listeners;
            var count = before.Count;
            fx.RunFrames(1);
            frames.Add(string.Join(",", probe.Calls));
            Assert.Equal(count, before.Count);
            if (frame == 3)
            {
                manager.RemoveListener(probe.B);
            }
        }

        // Frame 0 adds C, which runs in frame 1 while Toggle removes it again, and so on by turns.
        // B is removed after frame 3, so frame 4 has only T and frame 5 has T with the C added in
        // frame 4.
        Assert.Equal(new[] { "T,B", "T,B,C", "T,B", "T,B,C", "T", "T,C" }, frames);
    }

    [Fact]
    [ExpectsEngineException]
    public void AFailingCallbackEndsThatFramesDispatchAndTheNextFrameCallsEveryoneAgain()
    {
        using var fx = new FrameworkHost();
        // Only the first call throws. The first frame therefore stops before B, and the second
        // shows that A, Fails and B all kept their registrations and order.
        var probe = new Probe { FailOnce = true };
        var manager = UpdateManager.Instance;
        manager.AddListener(probe.A);
        manager.AddListener(probe.Fails);
        manager.AddListener(probe.B);

        fx.RunFrames(1);
        Assert.Equal(new[] { "A", "Fails" }, probe.Calls);
        Assert.True(fx.Log.Contains("dispatch fault", LogType.Exception));

        probe.Calls.Clear();
        fx.RunFrames(1);
        Assert.Equal(new[] { "A", "Fails", "B" }, probe.Calls);
    }

    [Fact]
    public void AWholeSceneLoadDropsEveryRegistrationWithTheManager()
    {
        using var fx = new FrameworkHost();
        fx.Host.Scenes.Load(SceneName.Title);
        fx.RunFrames(1);
        var before = new Probe();
        UpdateManager.Instance.AddListener(before.A);
        fx.RunFrames(1);

        fx.Host.Scenes.Load(SceneName.Main);
        fx.RunFrames(1);
        // Checked before Instance is read again, because that read makes a new manager.
        Assert.False(UpdateManager.IsExistInstance);
        var after = new Probe();
        UpdateManager.Instance.AddListener(after.A);
        fx.RunFrames(2);

        // The old callback keeps the one call from before the load, while the new one has a call
        // for each of its two frames.
        Assert.Single(before.Calls);
        Assert.Equal(2, after.Calls.Count);
    }

    [Fact]
    public void TheDebugLogGateWritesNothing()
    {
        using var fx = new FrameworkHost();
        // With IsDebugMode false, all three levels must leave the log empty, errors included.
        DebugCommon.Log("debug");
        DebugCommon.LogWarning("debug");
        DebugCommon.LogError("debug");

        Assert.False(DebugCommon.IsDebugMode);
        Assert.Empty(fx.Log.Entries);
    }

    private sealed class Probe
    {
        public List<string> Calls { get; } = new();

        public Action? OnFirstA { get; set; }

        public bool FailOnce { get; set; }

        public void A()
        {
            Calls.Add("A");
            // Taken out before it is invoked, so the change happens once even though A runs again
            // in later frames.
            var once = OnFirstA;
            OnFirstA = null;
            once?.Invoke();
        }

        public void B() => Calls.Add("B");

        public void C() => Calls.Add("C");

        public void Fails()
        {
            // Recorded before the throw, so a failed call still shows in Calls.
            Calls.Add("Fails");
            if (FailOnce)
            {
                FailOnce = false;
                throw new InvalidOperationException("dispatch fault");
            }
        }
    }
}
