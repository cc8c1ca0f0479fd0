/*
 * Pins down how DataMessenger passes a value from one place to another. CreateInstance makes a
 * tagged holder object, and GetMessage returns the oldest holder whose value fits the requested
 * type, or that type's default. A holder that has been read lives until the end of that frame,
 * while an unread one stays, even across scene changes. The tests count tagged objects to see
 * which holders are left.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework.Tests;

public class DataMessengerTests
{
    [Fact]
    public void WithoutAHolderEveryTypeGetsItsDefault()
    {
        using var fx = new FrameworkHost();
        // A holder with a null value fits no type, not even object, so the reads below return
        // defaults and leave it in place.
        DataMessenger.CreateInstance(null);

        Assert.Equal(0, DataMessenger.GetMessage<int>());
        Assert.False(DataMessenger.GetMessage<bool>());
        Assert.Null(DataMessenger.GetMessage<string>());
        Assert.Null(DataMessenger.GetMessage<object>());
        Assert.Single(SceneObject.FindAllWithTag(TagName.Messenger));
    }

    /// <summary>
    /// Holders are taken in creation order within a type. After the first frame "first" is gone,
    /// then "second" and 7 are both read in the next frame, since the int read passes over the
    /// record.
    /// </summary>
    [Fact]
    public void AHolderIsTakenByItsFirstReaderOfAMatchingTypeAndGoesAtTheEndOfThatFrame()
    {
        using var fx = new FrameworkHost();
        DataMessenger.CreateInstance(new Derived("first"));
        DataMessenger.CreateInstance(new Derived("second"));
        DataMessenger.CreateInstance(7);

        // A derived record matches its base; both reads of one frame see the same holder.
        Assert.Equal("first", DataMessenger.GetMessage<Base>()!.Text);
        Assert.Equal("first", DataMessenger.GetMessage<Derived>()!.Text);
        fx.RunFrames(1);

        Assert.Equal("second", DataMessenger.GetMessage<Base>()!.Text);
        Assert.Equal(7, DataMessenger.GetMessage<int>());
        fx.RunFrames(1);
        Assert.Null(DataMessenger.GetMessage<Base>());
        Assert.Empty(SceneObject.FindAllWithTag(TagName.Messenger));
    }

    [Fact]
    public void UnreadHoldersSurviveSceneChangesAndReachThePopupThatWasOpenedWithThem()
    {
        using var fx = new FrameworkHost().AtHome();
        fx.Host.Scenes.Catalogue.Register(SceneName.Information, scene =>
            SceneKit.BuildPopup(scene, SceneName.Information).Window.AddComponent<ReadsAtStart>());
        // This bool is older than the string sent below and nobody reads it before the end. It
        // shows that a read for another type neither returns nor consumes it.
        DataMessenger.CreateInstance(true);
        fx.Manager.LoadSceneFadeEffect(SceneName.Home, true, null);
        fx.RunUntilIdle();

        var button = new SceneObject("Button").AddComponent<TransitionButton>();
        // Sends "hello" along with the popup, whose ReadsAtStart component picks it up when it
        // starts.
        button.TransitionPopupOpen("hello", SceneName.Information);
        fx.RunUntilIdle();

        Assert.Equal("hello", Component.FindFirst<ReadsAtStart>()!.Text);
        Assert.True(DataMessenger.GetMessage<bool>());
    }

    private record Base(string Text);

    private sealed record Derived(string Text) : Base(Text);

    private sealed class ReadsAtStart : Component
    {
        public string? Text { get; private set; }

        protected override void OnStart() => Text = DataMessenger.GetMessage<string>();
    }
}
