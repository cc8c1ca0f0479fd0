/*
 * Tests that buttons built by the scene kit call a named method on a receiver when tapped. The
 * constructor builds one screen for each test, adds a recording receiver to its root and creates
 * the finger that sends touches; every test then adds its own button and reads the recorded calls.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Tests;

public sealed class SceneKitTests : IDisposable
{
    private const string Screen = "KitScreen";

    private readonly Host _host = new();
    private readonly Finger _finger;
    private readonly Receiver _receiver;
    private readonly SceneObject _root;

    public SceneKitTests()
    {
        // The scene builder runs while the frame below loads the screen and hands the root out
        // through this captured variable, so the root may be read only after RunFrames.
        SceneObject? root = null;
        _host.Scenes.Catalogue.Register(Screen, scene => root = SceneKit.BuildScreen(scene, Screen).Root);
        _host.Scenes.Load(Screen);
        _host.RunFrames(1);
        _root = root!;
        _receiver = _root.AddComponent<Receiver>();
        _finger = new Finger(_host);
    }

    public void Dispose() => _host.Dispose();

    public sealed class Receiver : Component
    {
        public List<string> Calls { get; } = [];

        public void Plain() => Calls.Add("plain");

        /// <summary>
        /// Recording the value as well as the call proves that the argument given to the button
        /// reaches the method.
        /// </summary>
        public void WithValue(int value) => Calls.Add("value " + value);
    }

    [Theory]
    [InlineData(nameof(Receiver.Plain), null, "plain")]
    [InlineData(nameof(Receiver.WithValue), 2, "value 2")]
    public void AButtonCallsItsOperationOnceATap(string operation, object? argument, string call)
    {
        var button = SceneKit.Button(_root, "Button", "OK", Vector2.Zero, _receiver, operation, argument);

        _finger.Tap(button);

        Assert.Equal([call], _receiver.Calls);
        Assert.Equal("OK", button.SceneObject.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void OnlyTheButtonsPictureTakesTheTapNotItsWiderCaption()
    {
        var button = SceneKit.Button(_root, "Button", "a caption wider than the button", Vector2.Zero, _receiver, nameof(Receiver.Plain));
        var caption = button.SceneObject.GetComponentInChildren<Label>()!.SceneObject.GetScreenRect();
        var edge = button.SceneObject.GetScreenRect();
        // Without a caption wider than the button, the touch below would not land outside the
        // picture and the test would prove nothing.
        Assert.True(caption.Width > edge.Width);

        // The touch is halfway between the two right edges, inside the caption but outside the
        // button's picture, at the button's own height.
        _finger.TouchAt(new Vector2((edge.Max.X + caption.Max.X) / 2f, edge.Center.Y));

        Assert.Empty(_receiver.Calls);
    }

    [Fact]
    public void AButtonWithoutCaptionHasNoEmptyLabel()
    {
        var button = SceneKit.Button(_root, "Button", "", Vector2.Zero, _receiver, nameof(Receiver.Plain));

        Assert.Null(button.SceneObject.GetComponentInChildren<Label>());
        _finger.Tap(button);
        Assert.Equal(["plain"], _receiver.Calls);
    }
}
