using System.Diagnostics;
using System.Diagnostics.Tracing;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- --probe [frames] [--types]
// FRAMEPROBE_LIST=1 also lists the frames that allocated (index:bytes); FRAMEPROBE_HEAVY=<file> writes the start and
// end timestamps of frames over 30 µs to <file>.cascade / <file>.fever, to pick a profiler's samples of them.

/// <summary>
/// Records every frame of a long cascade and of a fever with skill effects firing: the bytes each frame
/// allocates on the main thread, its wall time and the main thread's own processor time in it (which leaves
/// out the time the thread waited for a processor on a loaded machine), reported as median, 90th and 99th
/// percentile and maximum. Both runs are played once before they are measured, so that the measured frames
/// run fully compiled code, and the runtime's cache of type-check answers is grown to its largest first, so that its
/// rare doubling is not counted as a frame's. With <c>--types</c> it also samples what the allocations are.
/// </summary>
public static class FrameProbe
{
    private const float Frame = 1f / 60;

    private static readonly long BottomRow = PuzzlePosition.ToBit(0, 0) | PuzzlePosition.ToBit(1, 0) | PuzzlePosition.ToBit(2, 0)
        | PuzzlePosition.ToBit(3, 0) | PuzzlePosition.ToBit(4, 0) | PuzzlePosition.ToBit(5, 0);

    public static void Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 10_000;
        Run(frames, sampleTypes: args.Contains("--types"), Console.Out);
    }

    /// <summary>Measures <paramref name="frames"/> frames of each run and writes the report to <paramref name="output"/>.</summary>
    public static void Run(int frames, bool sampleTypes, TextWriter output)
    {
        GrowCastCache();
        var folder = BoardBenchmarks.NewDataFolder();
        try
        {
            Measure(folder, frames, fever: false, null);
            Measure(folder, frames, fever: true, null);
            using var sampler = sampleTypes ? new AllocationSampler() : null;
            output.WriteLine($"each wall figure takes in the two readings of the thread's processor clock: p50 {ClockReadingMicros():F2} µs");
            Report(output, "cascade", Measure(folder, frames, fever: false, sampler), sampler);
            Report(output, "fever+skills", Measure(folder, frames, fever: true, sampler), sampler);
        }
        finally
        {
            BoardBenchmarks.RemoveDataFolder(folder);
        }
    }

    private static (long[] Bytes, double[] Micros, double[] Cpu) Measure(string folder, int frames, bool fever, AllocationSampler? sampler)
    {
        using var host = BoardBenchmarks.OpenBattle(folder, 1200f, out var board, skilled: fever);
        if (fever)
        {
            GameManager.Instance!.FeverController.StartFever(1e7f);
        }

        // Warm: the first cycles fill pools and tier the code up, and a cascade plays on until its first fever has
        // come and gone (a host's first fever makes what the later ones reuse).
        var feverEnded = fever;
        GameManager.Instance!.FeverController.onEndFever.AddListener(() => feverEnded = true);
        for (var i = 0; i < 2_000 || !feverEnded; i++)
        {
            if (i == 20_000)
            {
                throw new InvalidOperationException("No fever came and went in 20,000 frames of the cascade.");
            }

            Step(host, board, fever);
        }

        var bytes = new long[frames];
        var micros = new double[frames];
        var cpu = new double[frames];
        var tick = 1e6 / Stopwatch.Frequency;
        sampler?.Drain(); // only what the measured frames allocate
        var heavyPath = Environment.GetEnvironmentVariable("FRAMEPROBE_HEAVY");
        var heavy = sampler is null && heavyPath is not null ? new StreamWriter(heavyPath + (fever ? ".fever" : ".cascade")) : null;
        for (var i = 0; i < frames; i++)
        {
            // The processor window nests inside the wall window, so that a frame's CPU time never takes in the reading of the wall clock.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            var cpuStart = ThreadCpuMicros();
            Step(host, board, fever);
            var cpuEnd = ThreadCpuMicros();
            var end = Stopwatch.GetTimestamp();
            cpu[i] = cpuEnd - cpuStart;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            micros[i] = (end - start) * tick;
            if (heavy is not null && micros[i] > 30)
            {
                heavy.WriteLine($"{start} {end}");
            }
        }

        heavy?.Dispose();

        return (bytes, micros, cpu);
    }

    private static void Step(Host host, PuzzleController board, bool fever)
    {
        if (board.EraseMap == 0 && board.CheckAllIconStop())
        {
            board.MarkingEraseMap(BottomRow);
            if (fever)
            {
                board.MarkingSkillEraseEffect(BottomRow, 1);
            }
        }

        host.Step(Frame);
    }

    private static void Report(TextWriter output, string name, (long[] Bytes, double[] Micros, double[] Cpu) run, AllocationSampler? sampler)
    {
        var bytes = run.Bytes;
        var times = (double[])run.Micros.Clone();
        Array.Sort(times);
        var cpu = (double[])run.Cpu.Clone();
        Array.Sort(cpu);
        var sorted = (long[])bytes.Clone();
        Array.Sort(sorted);
        var allocating = bytes.Count(b => b > 0);
        if (Environment.GetEnvironmentVariable("FRAMEPROBE_LIST") is not null)
        {
            output.WriteLine(string.Join(" ", bytes.Select((b, i) => (b, i)).Where(p => p.b > 0).Take(300).Select(p => $"{p.i}:{p.b}")));
        }

        output.WriteLine(
            $"{name,-13} frames {bytes.Length}  wall p50 {At(times, 0.5):F1} µs  p90 {At(times, 0.9):F1}  p99 {At(times, 0.99):F1}  max {times[^1]:F1}"
            + $"  | thread cpu p50 {At(cpu, 0.5):F1} µs  p90 {At(cpu, 0.9):F1}  p99 {At(cpu, 0.99):F1}  max {cpu[^1]:F1}"
            + $"  | allocated mean {bytes.Average():F1} B  p50 {At(sorted, 0.5)} B  p99 {At(sorted, 0.99)} B  max {sorted[^1]} B"
            + $"  frames allocating {allocating}");
        if (sampler is not null)
        {
            foreach (var (type, count) in sampler.Drain().OrderByDescending(p => p.Value).Take(25))
            {
                output.WriteLine($"    {count,6} × ~100 KB  {type}");
            }
        }
    }

    // The runtime's cache of type-check answers (array stores, checks against a generic type) is one for the
    // process; a new answer that finds no room doubles it, tens of kilobytes on the asking thread in a frame set
    // by where the types lie in memory. Grown to its largest first, it forgets old answers instead.
    private static void GrowCastCache()
    {
        Type[] targets = [typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(ICloneable)];
        foreach (var type in typeof(object).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsPointer || type.IsByRef)
            {
                continue;
            }

            foreach (var target in targets)
            {
                _ = target.IsAssignableFrom(type);
            }
        }
    }

    // The wall time of an empty frame window: what the processor clock's readings add to each wall figure.
    private static double ClockReadingMicros()
    {
        var windows = new double[1_000];
        for (var i = 0; i < windows.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            _ = ThreadCpuMicros();
            _ = ThreadCpuMicros();
            windows[i] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;
        }

        Array.Sort(windows);
        return At(windows, 0.5);
    }

    // The processor time of this thread alone (CLOCK_THREAD_CPUTIME_ID); NaN where the call is missing.
    private static double ThreadCpuMicros()
    {
        try
        {
            return clock_gettime(3, out var now) == 0 ? (now.Seconds * 1e6) + (now.Nanoseconds / 1e3) : double.NaN;
        }
        catch (EntryPointNotFoundException)
        {
            return double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static T At<T>(T[] sorted, double quantile) => sorted[Math.Min(sorted.Length - 1, (int)(quantile * sorted.Length))];

    /// <summary>Counts the runtime's allocation ticks (one about every 100 KB allocated) by type.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, int> counts = new();

        public Dictionary<string, int> Drain()
        {
            lock (counts)
            {
                var copy = new Dictionary<string, int>(counts);
                counts.Clear();
                return copy;
            }
        }

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.PayloadNames is null)
            {
                return;
            }

            var index = eventData.PayloadNames.IndexOf("TypeName");
            var type = index >= 0 ? eventData.Payload?[index] as string ?? "?" : "?";
            lock (counts)
            {
                counts[type] = counts.GetValueOrDefault(type) + 1;
            }
        }
    }
}
