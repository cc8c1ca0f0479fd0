/*
 * Checks the slot that holds one live component of a kind: who may register, who may release, and
 * what counts as empty. Both tests go through one static slot, and the nested component releases
 * itself from that slot when destroyed unless a test turns this off. Held gives the stored
 * reference even after destruction, while Live gives null for a destroyed holder.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework.Tests;

public class SceneInstanceTests
{
    private const string Twice = "Hubが二つ以上存在します";

    private static readonly SceneInstance<Hub> Registered = new("SceneInstanceTests.Hub");

    [Theory]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    public void ASecondHubWhileTheFirstLivesIsToldOffAndLeavesTheFirstServing(LogType level)
    {
        using var fx = new FrameworkHost();
        var first = new SceneObject("First").AddComponent<Hub>();
        var second = new SceneObject("Second").AddComponent<Hub>();

        Assert.True(Registered.Register(first, Twice, level));
        // Registering the holder again succeeds and logs nothing, so the single log entry below
        // comes from the second hub alone.
        Assert.True(Registered.Register(first, Twice, level));
        Assert.False(Registered.Register(second, Twice, level));
        // Only the holder can empty the slot; a refused hub that tries to leave changes nothing.
        Assert.False(Registered.Release(second));

        Assert.Same(first, Registered.Live);
        Assert.Single(fx.Log.Entries, e => e.Text == Twice && e.Type == level);
        Assert.True(Registered.Release(first));
        Assert.Null(Registered.Held);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("scene object")]
    public void AHubThatWentWithoutLeavingCountsAsNoneAndTheNextTakesItsPlaceQuietly(string destroyed)
    {
        using var fx = new FrameworkHost();
        var first = new SceneObject("First").AddComponent<Hub>();
        Registered.Register(first, Twice);
        // Keeps OnDestroy from releasing the slot, so the slot is left with a reference to a
        // destroyed hub.
        first.LeaveOnDestroy = false;
        if (destroyed == "component")
        {
            first.DestroyNow();
        }
        else
        {
            first.SceneObject.DestroyNow();
        }

        Assert.Same(first, Registered.Held);
        Assert.Null(Registered.Live);
        var next = new SceneObject("Next").AddComponent<Hub>();
        Assert.True(Registered.Register(next, Twice));
        Assert.Same(next, Registered.Live);
        Assert.DoesNotContain(fx.Log.Entries, e => e.Text == Twice);
    }

    private sealed class Hub : Component
    {
        public bool LeaveOnDestroy { get; set; } = true;

        protected override void OnDestroy()
        {
            if (LeaveOnDestroy)
            {
                Registered.Release(this);
            }
        }
    }
}
