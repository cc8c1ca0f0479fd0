/*
 * Exercises the host as a whole: running frames up to a limit, clocks, work handed over from other
 * threads, and the random sources. Two tests measure the bytes allocated on the current thread
 * across 100 frames and demand zero, so their helper components reuse objects and run warm-up
 * frames first. The threading tests join their worker before stepping, which makes the outcome
 * certain: whatever was handed over is waiting when the frame begins.
 */
using System.Collections;
using PuzzleBattle.Engine.Determinism;

namespace PuzzleBattle.Engine.Tests;

public class HostTests
{
    private sealed class Busy : Component
    {
        public int Count;

        protected internal override void OnUpdate() => Count++;

        protected internal override void OnLateUpdate() => Count++;

        public IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void RunUntilFailsWithAClearMessageAtTheCap()
    {
        using var host = TestHosts.Create();

        // The condition never holds, so the run must stop after exactly five frames; one that
        // holds from the start costs no frame and returns 0.
        var error = Assert.Throws<FrameLimitExceededException>(() => host.RunUntil(() => false, maxFrames: 5));

        Assert.Contains("5 frames", error.Message);
        Assert.Equal(5, host.Clock.FrameCount);
        Assert.Equal(0, host.RunUntil(() => true));
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        Busy busy = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            for (var i = 0; i < 50; i++)
            {
                busy = scene.CreateObject($"busy{i}").AddComponent<Busy>();
            }
        });
        busy.StartTask(busy.Forever());
        // Lets first-time work such as compiling and growing lists happen before the measurement.
        host.RunFrames(10);

        ThreadAllocations.ReturnContext();

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves the frames did real work: two counts a frame over 110 frames make at least 220.
        Assert.True(busy.Count > 200);
    }

    [Fact]
    public void ShortTasksWhoseHandleNobodyHoldsAllocateNothing()
    {
        Runner runner = null!;
        using var host = TestHosts.WithScene(scene => runner = scene.CreateObject("runner").AddComponent<Runner>());
        host.RunFrames(10);

        ThreadAllocations.ReturnContext();

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A loose lower bound that guards against a run with no allocations merely because no
        // tasks ran.
        Assert.True(runner.Ended >= 40, $"{runner.Ended} tasks ended");
    }

    // Runs one short task at a time, its routine a kept object that waits a frame and ends.
    private sealed class Runner : Component
    {
        private readonly OneFrame _routine = new();

        public int Ended => _routine.Ended;

        protected internal override void OnUpdate()
        {
            if (_routine.Idle)
            {
                // Cleared before the task begins, so that the routine's own Idle = true can never
                // be overwritten by this line.
                _routine.Idle = false;
                RunTask(_routine);
            }
        }

        private sealed class OneFrame : IEnumerator
        {
            private int _step;

            public bool Idle { get; set; } = true;

            public int Ended { get; private set; }

            public object? Current => null;

            public bool MoveNext()
            {
                // The first call returns true and waits a frame; the second finds 1, resets the
                // counter and ends, leaving the same object ready for another run.
                if (_step++ == 0)
                {
                    return true;
                }

                _step = 0;
                Idle = true;
                Ended++;
                return false;
            }

            public void Reset() => _step = 0;
        }
    }

    [Fact]
    public void TheClockTracksScaledAndRealTime()
    {
        using var host = TestHosts.Create();
        host.Clock.TimeScale = 0.5f;
        host.RunFrames(4, 0.25f);

        Assert.Equal(4, host.Clock.FrameCount);
        // Four frames of 0.25 are 1 second of real time and, at half scale, 0.5 of game time, or
        // 0.125 a frame.
        Assert.Equal(0.5f, host.Clock.Time, 5);
        Assert.Equal(1f, host.Clock.UnscaledTime, 5);
        Assert.Equal(0.125f, FrameTime.DeltaTime, 5);
        Assert.Equal(new DateTime(2026, 4, 1, 12, 0, 1), LocalClock.Now);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Clock.TimeScale = -1f);
        // Counts unscaled time: 0.5 seconds at 60 frames a second is 30 frames, where scaled time
        // would need 60.
        Assert.Equal(30, host.RunForSeconds(0.5f, 1f / 60));
    }

    [Fact]
    public void TheRealTimeRunnerStepsUntilToldToStop()
    {
        using var host = TestHosts.Create();
        // A high target rate keeps the wait between frames, and so the test, short.
        host.Clock.TargetFrameRate = 1000;

        var frames = RealTimeRunner.Run(host, () => host.Clock.FrameCount >= 3);

        Assert.Equal(3, frames);
        Assert.True(host.Clock.UnscaledTime > 0f);
    }

    private sealed class Awaiter : Component
    {
        public TaskCompletionSource<int> Reply { get; } = new();

        public List<string> Seen { get; } = new();

        protected internal override void OnStart() => _ = Wait();

        private async Task Wait()
        {
            // Awaited without ConfigureAwait(false), so the continuation goes back through the
            // host's synchronization context and not onto the thread that sets the result.
            var value = await Reply.Task;
            Seen.Add($"{value}:{Host.Phase}:{Environment.CurrentManagedThreadId}");
        }
    }

    [Fact]
    public void AnAwaitBegunInAStepContinuesOnTheMainThreadInALaterFrame()
    {
        Awaiter awaiter = null!;
        using var host = TestHosts.WithScene(scene => awaiter = scene.CreateObject("a").AddComponent<Awaiter>());
        var mainThread = Environment.CurrentManagedThreadId;

        var worker = new Thread(() => awaiter.Reply.SetResult(7));
        worker.Start();
        worker.Join();
        // The result is set but the continuation is only queued; it runs in the MainThread phase
        // of the next step.
        Assert.Empty(awaiter.Seen);

        host.Step(1f / 60);

        Assert.Equal(new[] { $"7:{FramePhase.MainThread}:{mainThread}" }, awaiter.Seen);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheNextFrame()
    {
        using var host = TestHosts.Create();
        // Starts at a value that is no thread id, so work that never ran cannot pass.
        var ranOn = -1;
        var thread = new Thread(() => host.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();

        host.Step(1f / 60);

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Theory]
    [InlineData(0, 3, 0.0, 0)]
    [InlineData(0, 3, 0.999999, 2)]
    [InlineData(1, 10000, 1.0, 9999)]
    [InlineData(5, 5, 0.5, 5)]
    public void ScriptedIntegerRangesExcludeTheirTop(int min, int max, double fraction, int expected)
    {
        // The top is excluded even at a fraction of 1.0: 1 + 9999 would give 10000 and must be
        // held to 9999. An empty range such as 5 to 5 gives its minimum.
        Assert.Equal(expected, new ScriptedRandomSource(fraction).Range(min, max));
    }

    [Fact]
    public void SeededRangesStayInsideTheirBounds()
    {
        var random = new SeededRandomSource(7);
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(random.Range(1, 4), 1, 3);
            // InRange accepts both ends, so the float range may touch its top, while the integer
            // range above must stop at 3.
            Assert.InRange(random.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(random.Value, 0f, 1f);
        }
    }
}
