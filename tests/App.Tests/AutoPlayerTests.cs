using System.Runtime.CompilerServices;
using PuzzleBattle.App;
using PuzzleBattle.Engine;
using PuzzleBattle.Game.data;

namespace PuzzleBattle.App.Tests;

public sealed class AutoPlayerTests
{
    [Fact]
    public void TheHandLetsGoOfEveryBoxItAnsweredOnceItHasClosed()
    {
        using var fx = GameFrameworkHost.New().AtHome();
        var hand = new AutoPlayer(fx.Host);
        var answered = new List<WeakReference>();
        for (var i = 0; i < 50; i++)
        {
            answered.Add(AnswerOne(fx, hand));
        }

        fx.RunUntilIdle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The hand remembers only the box it is looking at now, none here.
        Assert.Equal(0, answered.Count(w => w.IsAlive));
    }

    // Mended: on a busy machine another file's box came over the one waited on and was counted as the next failure
    // in a row, its wait left out, so the download was said to keep failing after a second where three had passed.
    [Fact]
    public void ABoxOfTheSameDownloadShownOverTheOneWaitedOnJoinsItsWait()
    {
        using var fx = GameFrameworkHost.New().AtHome();
        var clock = new SteppedWallClock();
        var hand = new AutoPlayer(fx.Host, clock);
        TimeSpan? saidAt = null;
        hand.Warned += what => saidAt ??= what.Contains(" 3 times in a row", StringComparison.Ordinal) ? clock.Now : null;

        // Each retry fails again, as a download into a folder that is a file does.
        void Fail() => PopupConfirmManager.CreateConfirmPopup(MasterDataDownloader.RetryText, MasterDataDownloader.RetryTitle, Fail, static () => { });
        Fail();
        var second = false;
        for (var frames = 0; saidAt is null; frames++)
        {
            Assert.True(frames < 6000, "the hand never said that the download keeps failing");
            if (hand.Holding)
            {
                clock.Sleep(TimeSpan.FromSeconds(1.0 / 60));
                if (!second)
                {
                    // The next file's box comes while the hand waits on the first.
                    second = true;
                    Fail();
                }
            }

            fx.Host.RunFrames(1);
            hand.Step();
        }

        // The waits of the first failure and of the second, one second and two, passed before the third.
        Assert.InRange(saidAt.Value.TotalSeconds, 3, 3.5);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AnswerOne(FrameworkHost fx, AutoPlayer hand)
    {
        var said = false;
        PopupConfirmManager.CreateConfirmPopup("続けますか", () => said = true);
        WeakReference? box = null;
        for (var frames = 0; !said; frames++)
        {
            Assert.True(frames < 600, "the hand did not answer the box");

            // The same box again with nothing done between is a failure that comes back: the hand waits before it answers.
            if (hand.Holding)
            {
                hand.Clock.Sleep(TimeSpan.FromSeconds(1));
            }

            fx.Host.RunFrames(1);
            box ??= Seen(fx.Host);
            hand.Step();
        }

        fx.RunUntilIdle();
        return box!;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference? Seen(Host host) => host.FindFirst<PopupConfirmManager>() is { } box ? new WeakReference(box) : null;
}
