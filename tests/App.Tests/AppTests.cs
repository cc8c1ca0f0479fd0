/*
 * Runs the client through Program.Run with chosen flags and judges it by its exit code and by the
 * text it leaves in the writers it was given. One theory maps flags to exit code, trace and error
 * text, another checks the banner of runs without --headless, and the last test answers the quit
 * box from inside a run. Program.Run returns only once the run has ended, so the asserts read
 * finished text.
 */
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
    [InlineData(new[] { "--headless", "--frames", "10", "--frames", "20" }, Program.ExitUsage, "", "flag '--frames' is given twice")]
    [InlineData(new[] { "--headless", "--frames", "1", "--data", "a", "--data", "b" }, Program.ExitUsage, "", "flag '--data' is given twice")]
    [InlineData(new[] { "--trace", "--headless", "--until", "Title", "--trace" }, Program.ExitUsage, "", "flag '--trace' is given twice")]
    [InlineData(new[] { "--headless", "--frames", "30" }, Program.ExitOk, "", "PuzzleBattle: the run ended at its cap of 30 frames (")]
    [InlineData(new[] { "--headless", "--frames", "1" }, Program.ExitOk, "", "PuzzleBattle: the run ended at its cap of 1 frame (")]
    [InlineData(new[] { "--headless", "--until", "Home", "--frames", "1" }, Program.ExitNotShown, "", "'Home' was not shown within 1 frame (")]
    [InlineData(new[] { "--headless", "--frames", "99999999999" }, Program.ExitUsage, "", "flag '--frames' needs a positive whole number up to 2147483647, not '99999999999'")]
    public void TheClientRunsToTheSceneAskedForOrSaysWhyNot(string[] args, int exitCode, string trace, string error)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = Program.Run(args, output, errors);

        Assert.Equal(exitCode, code);
        // The lines are joined with a bar, so "scene Boot|scene Title" asks for exactly those two
        // lines in that order, and a third line in the output would fail the case.
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(trace, string.Join("|", lines));
        // The error is matched as a fragment, because a message may go on with text the table
        // leaves out, such as what follows the bracket in "its cap of 30 frames (".
        Assert.Contains(error, errors.ToString(), StringComparison.Ordinal);
        if (exitCode == Program.ExitUsage)
        {
            Assert.Contains("usage:", errors.ToString(), StringComparison.Ordinal);
        }
    }

    // Mended: the banner said that Ctrl-C ends the run when its frame cap or its scene would.
    [Theory]
    [InlineData(new[] { "--frames", "1" }, "the run ends after 1 frame.")]
    [InlineData(new[] { "--frames", "2" }, "the run ends after 2 frames.")]
    [InlineData(new[] { "--until", "Boot" }, "the run ends once 'Boot' is shown or after 36000 frames.")]
    [InlineData(new string[0], "Ctrl-C ends the run.")]
    public void TheRealTimeBannerSaysWhatEndsTheRun(string[] args, string ends)
    {
        // The token goes to every run here but is cancelled only in the case without flags; the
        // others must end by their own cap or scene.
        using var stopped = new CancellationTokenSource();
        if (args.Length == 0)
        {
            // Nothing but a stop ends such a run: it is stopped before its first frame.
            stopped.Cancel();
        }

        var errors = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(args, TextWriter.Null, errors, cancellation: stopped.Token));

        var banner = errors.ToString().Split(Environment.NewLine).Single(l => l.StartsWith("PuzzleBattle: running against", StringComparison.Ordinal));
        // Matching the end together with its "; " pins the whole last clause, so a banner that
        // named the cap and then added another way to end would fail.
        Assert.EndsWith("; " + ends, banner, StringComparison.Ordinal);
        Assert.Equal(args.Length == 0, banner.Contains("Ctrl-C", StringComparison.Ordinal));
    }

    [Fact]
    public void AnsweringYesToTheQuitBoxEndsTheRun()
    {
        // On the title the back key offers to quit; yes ends the run before the next frame.
        void Play(TransitionChange change)
        {
            if (change is { Kind: TransitionChangeKind.Scene, SceneName: SceneName.Title })
            {
                // The host is made inside Program.Run, so the handler reaches it as the current
                // one while the run is under way.
                Host.RequireCurrent().Input.PressBackKey();
            }
            else if (change is { Kind: TransitionChangeKind.PopupOpened, SceneName: SceneName.Confirm })
            {
                Assert.True(Component.FindFirst<PopupConfirmManager>()!.yesButton!.GetComponent<Button>()!.Press());
            }
        }

        // Changed belongs to the type and not to a host, so the handler can be added before the
        // run makes its own. The finally block takes it off even when an assert throws, so that it
        // does not outlive this test.
        TransitionManager.Changed += Play;
        try
        {
            var errors = new StringWriter();
            var code = Program.Run(["--headless", "--until", "Home", "--frames", "3000"], TextWriter.Null, errors);

            // This is also the exit code of a run that reaches its cap too early, so the message
            // tells the two apart: a run that ignored the yes would say "was not shown within 3000
            // frames" instead.
            Assert.Equal(Program.ExitNotShown, code);
            Assert.Contains("the app quit before 'Home' was shown", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            TransitionManager.Changed -= Play;
        }
    }
}
