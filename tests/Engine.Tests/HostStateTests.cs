/*
 * Checks that engine state held in HostLocal slots belongs to a host and to the execution flow
 * around it, not to the process. Three static slots serve as samples, one of the Kept life and two
 * of the default one. InAFlowOfItsOwn plays a second, unrelated user of the engine on its own
 * thread, and the tests compare what each side sees. Values given before a host exists reach the
 * hosts made later in that flow, until Host.StartAfresh drops them.
 */
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Tests;

public sealed class HostStateTests
{
    /// <summary>
    /// Kept: a value set while a host runs outlives that host and is seen by the next one in the
    /// same flow.
    /// </summary>
    private static readonly HostLocal<int> Counter = new("HostStateTests.Counter", 7, HostSlotLife.Kept);
    /// <summary>
    /// The factory makes the starting list, so a flow that starts afresh gets an empty list of its
    /// own.
    /// </summary>
    private static readonly HostLocal<List<string>> Names = new("HostStateTests.Names", static () => []);
    private static readonly HostLocal<double> Scale = new("HostStateTests.Scale", 1d);

    [Fact]
    public void ASecondHostInTheProcessSeesNoneOfTheFirstOnesState()
    {
        using var folder = new TempFolder();
        using var first = new Host();
        Counter.Value = 1;
        Names.Value.Add("first");
        PersistentData.SetFolder(folder.Path);
        EngineLog.OutputEnabled = false;
        var heard = new List<string>();
        EngineLog.MessageReceived += e => heard.Add(e.Text);

        var second = InAFlowOfItsOwn(() =>
        {
            using var host = new Host();
            EngineLog.Info("second");
            return (Counter.Value, Names.Value.Count, PersistentData.FolderPath, EngineLog.OutputEnabled, Current: ReferenceEquals(Host.Current, host));
        });

        Assert.Equal((7, 0, PersistentData.DefaultFolderPath, true, true), second);
        Assert.Same(first, Host.Current);
        Assert.Equal(1, Counter.Value);
        Assert.Equal(["first"], Names.Value);
        Assert.Equal(folder.Path, PersistentData.FolderPath);
        // The handler was added under the first host, so the message logged under the second must
        // not reach it.
        Assert.Empty(heard);
    }

    [Fact]
    public void WorkAHostStartsOnOtherThreadsFindsThatHostWhileAnotherRunsBeside()
    {
        using var host = new Host();
        Counter.Value = 2;
        var beside = InAFlowOfItsOwn(() =>
        {
            using var other = new Host();
            Counter.Value = 3;
            // Task.Run carries the flow to a pool thread, which is how the slot finds its host
            // there. A timeout yields (false, 0), which fails the comparison below.
            return Task.Run(() => (ReferenceEquals(Host.Current, other), Counter.Value)).Wait(TimeSpan.FromSeconds(10), out var seen) ? seen : default;
        });

        Assert.Equal((true, 3), beside);
        Assert.True(Task.Run(() => (ReferenceEquals(Host.Current, host), Counter.Value)).Wait(TimeSpan.FromSeconds(10), out var mine));
        Assert.Equal((true, 2), mine);
    }

    [Fact]
    public void SettingsGivenBeforeTheHostAndAcrossARestartInPlaceStayWithTheFlow()
    {
        Counter.Value = 4;
        using (new Host())
        {
            Assert.Equal(4, Counter.Value);
            // Changed inside the host and still 5 in the next one, unlike a slot of the default
            // life, whose change ends with its host.
            Counter.Value = 5;
        }

        using var restarted = new Host();
        Assert.Equal(5, Counter.Value);

        // Drops both the current host and the kept values, so the slot falls back to its default
        // of 7.
        Host.StartAfresh();
        Assert.Null(Host.Current);
        Assert.Equal(7, Counter.Value);
    }

    [Fact]
    public void ASteppedHostIsCurrentForItsFrameWhicheverHostTheCallerHas()
    {
        // Created in another flow, so it does not become current here, and "mine" is what the
        // caller has throughout.
        var other = InAFlowOfItsOwn(() => new Host());
        using var mine = new Host();
        Host? inFrame = null;
        other.Post(() => inFrame = Host.Current);
        // Step makes its own host current while the posted work runs and gives the caller's back
        // afterwards.
        other.Step(0f);
        other.Dispose();

        Assert.Same(other, inFrame);
        Assert.Same(mine, Host.Current);
    }

    [Fact]
    public void ACaptureHearsOnlyItsOwnFlow()
    {
        using var capture = EngineLog.Capture();
        InAFlowOfItsOwn(() =>
        {
            EngineLog.Warning("elsewhere");
            return 0;
        });
        EngineLog.Warning("here");

        Assert.Equal(["here"], capture.Entries.Select(e => e.Text));
    }

    [Fact]
    public void AHostsOwnSlotsGoWithItWhileWhatTheFlowGaveThemReachesEveryHost()
    {
        Names.Value.Add("given");
        using (new Host())
        {
            Assert.Equal(["given"], Names.Value);
            // Assigns a new list and leaves the given one untouched; the assignment belongs to
            // this host and is gone with it.
            Names.Value = ["first run"];
        }

        using var restarted = new Host();
        Assert.Equal(["given"], Names.Value);
    }

    [Fact]
    public void SlotsOfValueTypesAreReadAndSetWithoutAllocating()
    {
        using var host = new Host();
        // Writing both slots once before measuring keeps the cost of a first write out of the
        // count, and starts the sums at zero.
        Counter.Value = 0;
        Scale.Value = 0d;

        ThreadAllocations.ReturnContext();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Counter.Value++;
            Scale.Value += 0.5;
        }

        // Taken before the asserts, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal((100, 50d), (Counter.Value, Scale.Value));
    }

    [Fact]
    public void AHostListsTheSlotsItHoldsByName()
    {
        using var host = new Host();
        Counter.Value = 3;
        Names.Value.Add("x");

        var held = host.Slots();

        Assert.Contains(new HostSlotValue("HostStateTests.Counter", HostSlotLife.Kept, 3), held);
        // Matched by pattern because lists compare by reference, while the boxed int above
        // compares by value.
        Assert.Contains(held, s => s is { Name: "HostStateTests.Names", Life: HostSlotLife.Host, Value: List<string> { Count: 1 } });
        Assert.Contains("HostStateTests.Counter (kept): 3", host.DescribeSlots(), StringComparison.Ordinal);
        Assert.Contains("HostStateTests.Names (host): List`1 of 1", host.DescribeSlots(), StringComparison.Ordinal);
        Assert.Contains(HostSlot.All, s => s.Name == "HostStateTests.Counter");
    }

    [Fact]
    public void AThreadStartedWithoutTheFlowCannotUseASlotAndIsToldWhich()
    {
        using var host = new Host();
        Exception? failure = null;
        Thread thread;
        // A thread takes over the flow when it is started, so the suppression has to cover Start.
        // Without a flow even a slot with a default refuses to be read, and the message names it.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => failure = Record.Exception(() => Counter.Value));
            thread.Start();
        }

        Assert.True(thread.Join(TimeSpan.FromSeconds(20)));
        var refused = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("HostStateTests.Counter", refused.Message, StringComparison.Ordinal);
        Assert.Contains("outside any host", refused.Message, StringComparison.Ordinal);
    }

    // Runs on a thread of its own whose flow starts afresh, as a test beside this one does.
    private static T InAFlowOfItsOwn<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // Has to come first: the new thread inherits the caller's flow, and work would
            // otherwise run with the caller's host and values.
            Host.StartAfresh();
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                // An exception that left the thread would end the process, so it is carried over
                // and thrown again on the calling thread, wrapped to keep its stack.
                failure = ex;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "the other flow did not end");
        if (failure is not null)
        {
            throw new InvalidOperationException("the other flow failed", failure);
        }

        return result;
    }
}

internal static class TaskResults
{
    public static bool Wait<T>(this Task<T> task, TimeSpan limit, out T result)
    {
        var done = task.Wait(limit);
        // Result is read only once the task is done, since it would block otherwise; after a
        // timeout the caller gets false and the default value. A task that failed makes Wait
        // throw.
        result = done ? task.Result : default!;
        return done;
    }
}
