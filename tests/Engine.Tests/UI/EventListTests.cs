/*
 * Checks how a UIEvent runs calls bound by method name to a component, next to listeners added
 * from code. The nested Target writes down each call it receives, so a test compares one list for
 * order, arguments and skipped calls. Binding is checked when AddCall runs, while failures inside
 * a bound method surface at Invoke and go to the log. Toggle is used for events that carry a
 * value.
 */
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Engine.Tests.UI;

public class EventListTests
{
    private sealed class Target : Component
    {
        public List<string> Calls { get; } = new();

        public void Close(bool value) => Calls.Add($"close {value}");

        public void Open(string scene) => Calls.Add($"open {scene}");

        public void Level(int level) => Calls.Add($"level {level}");

        /// <summary>
        /// Private on purpose for these tests: binding by name has to reach non-public methods too.
        /// </summary>
        private void Hide() => Calls.Add("hide");

        public void Fail() => throw new InvalidOperationException("bound call failed");
    }

    [Fact]
    public void BoundCallsRunInOrderWithTheirFixedArgumentsBeforeCodeListeners()
    {
        Target target = null!;
        Button button = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            target = scene.CreateObject("target").AddComponent<Target>();
            button = scene.CreateObject("button").AddComponent<Button>();
            button.OnClick.AddCall(target, "Close", true);
            button.OnClick.AddCall(target, "Hide");
            button.OnClick.AddCall(target, "Open", "Home");
            // The float 3.0 is bound to an int parameter and must arrive converted, as "level 3".
            button.OnClick.AddCall(target, "Level", 3.0f);
        });
        // Code listeners come after the bound calls, so "listener" is expected last.
        button.OnClick.AddListener(() => target.Calls.Add("listener"));

        Assert.True(button.Press());
        Assert.Equal(new[] { "close True", "hide", "open Home", "level 3", "listener" }, target.Calls);
    }

    [Theory]
    [InlineData("Missing", null)]
    [InlineData("Close", "not a bool")]
    public void AWrongBindingFailsWhenTheSceneIsBuilt(string operation, object? argument)
    {
        using var host = TestHosts.Create();
        var o = new SceneObject("o");
        var target = o.AddComponent<Target>();
        var ev = new UIEvent();
        // The exception comes from AddCall itself, without any Invoke, both for an unknown method
        // and for a string given to a bool parameter. The message has to name the method so that
        // the faulty binding can be found.
        var ex = Assert.Throws<ArgumentException>(() => ev.AddCall(target, operation, argument));
        Assert.Contains(operation, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    [ExpectsEngineException]
    public void AFailingCallIsLoggedTheRestStillRunAndAGoneTargetIsSkipped()
    {
        Target target = null!, gone = null!;
        var ev = new UIEvent();
        using var host = TestHosts.WithScene(scene =>
        {
            target = scene.CreateObject("t").AddComponent<Target>();
            gone = scene.CreateObject("g").AddComponent<Target>();
        });
        ev.AddCall(target, "Fail");
        ev.AddCall(gone, "Hide");
        ev.AddCall(target, "Hide");
        // Destroyed after binding, so the event still holds a call to a target that is gone when
        // Invoke runs.
        gone.SceneObject.DestroyNow();
        using var log = EngineLog.Capture();

        ev.Invoke();
        // "hide" is the third call. Its presence shows that neither the exception in the first nor
        // the skipped second ended the run.
        Assert.Equal(new[] { "hide" }, target.Calls);
        Assert.Empty(gone.Calls);
        Assert.True(log.Contains("bound call failed", LogType.Exception));
    }

    [Fact]
    public void AValueEventPassesItsValueToValueCallsAndItsFixedArgumentToOthers()
    {
        using var host = TestHosts.Create();
        var o = new SceneObject("o");
        var target = o.AddComponent<Target>();
        var toggle = o.AddComponent<Toggle>();
        toggle.OnValueChanged.AddValueCall(target, "Close");
        toggle.OnValueChanged.AddCall(target, "Open", "Rewards");
        toggle.IsOn = true;
        // Setting the same value again raises nothing. Press then flips the toggle to false, so
        // four entries are expected: two calls for each of the two real changes.
        toggle.IsOn = true;
        toggle.Press();
        Assert.Equal(new[] { "close True", "open Rewards", "close False", "open Rewards" }, target.Calls);
    }
}
