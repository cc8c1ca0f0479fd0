using System.Runtime.CompilerServices;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.Tests;

/// <summary>A host that has been disposed, with everything its run made, is left to the collector.</summary>
public abstract class FinishedHostTests
{
    protected const int Runs = 6;

    // A test of its own would run so: its flow starts afresh, makes a device and a server, plays and ends.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private protected static WeakReference PlayToHomeInAFlowOfItsOwn()
    {
        WeakReference host = null!;
        ExecutionContext.Run(ExecutionContext.Capture()!, _ =>
        {
            Host.StartAfresh(keepLogCaptures: true);
            CipherSettings.StartAfresh();
            using var road = new RoadHarness();
            host = PlayToHome(road, register: true);
        }, null);
        return host;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private protected static WeakReference PlayToHome(RoadHarness road, bool register)
    {
        road.Start();
        if (register)
        {
            road.RegisterThroughPopups();
        }
        else
        {
            road.TapTitle();
        }

        road.RunToHome();
        var host = new WeakReference(road.Host);
        road.Stop();
        return host;
    }

    private protected static void AssertCollected(List<WeakReference> finished)
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        var kept = finished.Select((h, i) => h.IsAlive ? i : -1).Where(i => i >= 0).ToList();
        Assert.True(kept.Count == 0, $"finished hosts still reachable: {string.Join(", ", kept)} of {finished.Count}");
    }
}

/// <summary>Hosts each made in a flow of its own, as separate tests make them.</summary>
public sealed class FinishedFlowHostTests : FinishedHostTests
{
    [Fact]
    public void RoadHostsOfFlowsOneAfterAnotherAreAllCollected()
    {
        var finished = new List<WeakReference>();
        for (var i = 0; i < Runs; i++)
        {
            finished.Add(PlayToHomeInAFlowOfItsOwn());
        }

        AssertCollected(finished);
    }
}

/// <summary>Hosts one harness restarts in place, as a test of several starts makes them.</summary>
public sealed class RestartedHostTests : FinishedHostTests
{
    [Fact]
    public void RoadHostsRestartedInPlaceAreAllCollected()
    {
        var finished = new List<WeakReference>();
        using (var road = new RoadHarness())
        {
            for (var i = 0; i < Runs; i++)
            {
                finished.Add(PlayToHome(road, register: i == 0));
            }
        }

        AssertCollected(finished);
    }
}
