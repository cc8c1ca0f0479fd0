using System.Runtime.CompilerServices;
using PuzzleBattle.App;
using PuzzleBattle.Engine;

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

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AnswerOne(FrameworkHost fx, AutoPlayer hand)
    {
        var said = false;
        PopupConfirmManager.CreateConfirmPopup("続けますか", () => said = true);
        WeakReference? box = null;
        for (var frames = 0; !said; frames++)
        {
            Assert.True(frames < 600, "the hand did not answer the box");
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
