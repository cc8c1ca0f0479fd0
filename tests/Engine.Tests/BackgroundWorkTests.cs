/*
 * Checks that WaitForEnd measures against a count of ends read earlier, so an end falling between
 * the read and the wait is not missed.
 */
namespace PuzzleBattle.Engine.Tests;

public sealed class BackgroundWorkTests
{
    [Fact]
    public async Task AWaitEndsAtOnceForAnEndSinceItWasSeenAndWakesForOneThatComesLater()
    {
        var seen = BackgroundWork.Ends;
        BackgroundWork.Begin();
        BackgroundWork.End();
        Assert.True(BackgroundWork.Ends > seen);
        // With no time to wait, only an end already counted can make this true.
        Assert.True(BackgroundWork.WaitForEnd(seen, TimeSpan.Zero));

        using var started = new ManualResetEventSlim();
        seen = BackgroundWork.Ends;
        var waiter = Task.Run(() =>
        {
            started.Set();
            return BackgroundWork.WaitForEnd(seen, TimeSpan.FromSeconds(30));
        });
        started.Wait();
        await BackgroundWork.Run(() => { });
        Assert.True(await waiter);
    }
}
