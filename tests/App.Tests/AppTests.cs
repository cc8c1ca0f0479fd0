using PuzzleBattle.App;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.App.Tests;

public class AppTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--trace", "--until", "Title" }, Program.ExitOk, "scene Boot|scene Title", "")]
    [InlineData(new[] { "--headless", "--until", "Title" }, Program.ExitOk, "", "")]
    [InlineData(new[] { "--headless", "--until", "Home", "--frames", "120" }, Program.ExitNotShown, "", "'Home' was not shown within 120 frames")]
    [InlineData(new[] { "--trace", "--frames", "1" }, Program.ExitOk, "scene Boot", "nothing is drawn here. Add " + AppOptions.WatchFlags + " to watch a new player's road")]
    [InlineData(new[] { "--headless", "--fast" }, Program.ExitUsage, "", "unknown flag '--fast'")]
    [InlineData(new[] { "--headless", "--until" }, Program.ExitUsage, "", "needs a value <scene>")]
    [InlineData(new[] { "--until", "Nowhere" }, Program.ExitUsage, "", "names no scene")]
    [InlineData(new[] { "--headless", "--frames", "0" }, Program.ExitUsage, "", "positive whole number")]
    public void TheClientRunsToTheSceneAskedForOrSaysWhyNot(string[] args, int exitCode, string trace, string error)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = Program.Run(args, output, errors);

        Assert.Equal(exitCode, code);
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(trace, string.Join("|", lines));
        Assert.Contains(error, errors.ToString(), StringComparison.Ordinal);
        if (exitCode == Program.ExitUsage)
        {
            Assert.Contains("usage:", errors.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AnsweringYesToTheQuitBoxEndsTheRun()
    {
        // On the title the back key offers to quit; yes ends the run before the next frame.
        void Play(TransitionChange change)
        {
            if (change is { Kind: TransitionChangeKind.Scene, SceneName: SceneName.Title })
            {
                Host.RequireCurrent().Input.PressBackKey();
            }
            else if (change is { Kind: TransitionChangeKind.PopupOpened, SceneName: SceneName.Confirm })
            {
                Assert.True(Component.FindFirst<PopupConfirmManager>()!.yesButton!.GetComponent<Button>()!.Press());
            }
        }

        TransitionManager.Changed += Play;
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(["--headless", "--until", "Home", "--frames", "3000"], TextWriter.Null, errors);

            Assert.Equal(Program.ExitNotShown, code);
            Assert.Contains("the app quit before 'Home' was shown", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            TransitionManager.Changed -= Play;
        }
    }
}
