/*
 * Measures a process from the inside by taking counter snapshots at two trace lines and at exit.
 * Attach puts a Watcher in front of standard output; it passes text on, cuts it into lines and
 * hands each to Seen, which stores snapshots in static fields. At process exit Report subtracts
 * them and writes one line of space-separated key=value fields. Attach has to run before the first
 * line of interest is printed, and once only, since a second watcher would note each line twice.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace PuzzleBattle.Startup.Bench;

/// <summary>The process's counters at one moment.</summary>
public readonly record struct Snapshot(TimeSpan Cpu, TimeSpan User, TimeSpan Wall, int Gen0, int Gen1, int Gen2, long JitMethods, TimeSpan JitTime, TimeSpan GcPause)
{
    /// <summary>The monotonic clock in seconds (the clock `perf record -k mono` stamps samples with), to cut a profile to the window.</summary>
    public double Mono { get; init; }

    /// <summary>
    /// CPU, JIT, collection and pause figures count from the start of the process, so one snapshot
    /// alone is already a total and two can be subtracted.
    /// </summary>
    public static Snapshot Take()
    {
        var usage = Environment.CpuUsage;
        return new Snapshot(
            usage.TotalTime,
            usage.UserTime,
            DateTime.Now - Process.GetCurrentProcess().StartTime,
            GC.CollectionCount(0),
            GC.CollectionCount(1),
            GC.CollectionCount(2),
            JitInfo.GetCompiledMethodCount(),
            JitInfo.GetCompilationTime(),
            GC.GetTotalPauseDuration())
        {
            Mono = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency,
        };
    }

    /// <summary>
    /// Mono is not carried over and is 0 in a difference; read it from the two snapshots
    /// themselves.
    /// </summary>
    public static Snapshot operator -(Snapshot a, Snapshot b) => new(
        a.Cpu - b.Cpu, a.User - b.User, a.Wall - b.Wall, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2,
        a.JitMethods - b.JitMethods, a.JitTime - b.JitTime, a.GcPause - b.GcPause);

    /// <summary>"key=value" fields, seconds with three decimals.</summary>
    public string Fields(string prefix) => string.Join(' ',
        Field(prefix, "cpu", Cpu), Field(prefix, "user", User), Field(prefix, "wall", Wall),
        $"{prefix}gc={Gen0}/{Gen1}/{Gen2}", $"{prefix}jit={JitMethods}", Field(prefix, "jittime", JitTime), Field(prefix, "gcpause", GcPause));

    /// <summary>
    /// For example 1.2346 seconds under prefix "at_tap_" and name "cpu" gives "at_tap_cpu=1.235".
    /// The invariant culture keeps the decimal point that Program parses.
    /// </summary>
    private static string Field(string prefix, string name, TimeSpan value) =>
        prefix + name + "=" + value.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
}

/// <summary>
/// Watches the App's standard output for the trace lines "auto tap title" and "scene Home" and writes one report
/// line, to the file named by PUZZLEBATTLE_PROBE_OUT (appended) or to standard error, when the process exits.
/// </summary>
public static class Probe
{
    public const string OutVariable = "PUZZLEBATTLE_PROBE_OUT";
    public const string TapLine = "auto tap title";
    public const string HomeLine = "scene Home";

    private static Snapshot? _tap;
    private static Snapshot? _home;
    /// <summary>
    /// The lines seen after the tap, up to and including the home line, in the order they were
    /// printed.
    /// </summary>
    private static readonly List<(string Line, Snapshot At)> Lines = [];

    public static void Attach()
    {
        // Console.Out is read before it is replaced, so the watcher wraps the real writer and not
        // itself.
        Console.SetOut(new Watcher(Console.Out));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Report(Snapshot.Take());
    }

    private static void Seen(string line)
    {
        // Tested before the fields below change: the line that sets the tap is left out of the
        // list, while the home line still gets in.
        if (_tap is not null && _home is null)
        {
            Lines.Add((line, Snapshot.Take()));
        }

        // The first match counts; a repeated tap line does not move the start of the window.
        if (line == TapLine && _tap is null)
        {
            _tap = Snapshot.Take();
        }
        else if (line == HomeLine && _home is null)
        {
            _home = Snapshot.Take();
        }
    }

    private static void Report(Snapshot exit)
    {
        var line = new StringBuilder("probe");
        if (_tap is { } tap && _home is { } home)
        {
            line.Append(' ').Append((home - tap).Fields("tap_home_"));
            line.Append(' ').Append(tap.Fields("at_tap_"));
            line.Append(' ').Append(home.Fields("at_home_"));
            line.Append(" tap_mono=").Append(tap.Mono.ToString("0.000000", CultureInfo.InvariantCulture));
            line.Append(" home_mono=").Append(home.Mono.ToString("0.000000", CultureInfo.InvariantCulture));

            // Where the CPU between the two went: the CPU from the tap to each trace line in between.
            foreach (var (seen, at) in Lines)
            {
                // Spaces and equals signs would break the field format, so they become
                // underscores: "scene Home" is reported as "to_scene_Home_cpu=0.412".
                line.Append(" to_").Append(seen.Replace(' ', '_').Replace('=', '_')).Append("_cpu=")
                    .Append((at - tap).Cpu.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture));
            }
        }
        else
        {
            // A word where a number is expected, which is how Program recognises a run without
            // both lines. With neither seen, the tap is named.
            line.Append(" missed=").Append(_tap is null ? "tap" : "home");
        }

        line.Append(' ').Append(exit.Fields("process_"));
        var path = Environment.GetEnvironmentVariable(OutVariable);
        if (string.IsNullOrEmpty(path))
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            File.AppendAllText(path, line + Environment.NewLine);
        }
    }

    /// <summary>Passes everything on; notes each whole line it sees.</summary>
    private sealed class Watcher(TextWriter inner) : TextWriter
    {
        private readonly StringBuilder _pending = new();

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            // The text goes out first, so a snapshot is taken after its line has been written.
            inner.Write(value);
            Scan(value);
        }

        public override void Write(string? value)
        {
            inner.Write(value);
            foreach (var c in value ?? "")
            {
                Scan(c);
            }
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            // The newline is an array of characters, which TextWriter sends one by one through
            // Write(char), so Scan sees the line end.
            Write(CoreNewLine);
        }

        public override void Flush() => inner.Flush();

        private void Scan(char c)
        {
            if (c == '\n')
            {
                // A line counts once its newline arrives. With "\r\n" the carriage return is
                // already in the buffer and is trimmed, or the comparison in Seen would fail.
                Seen(_pending.ToString().TrimEnd('\r'));
                _pending.Clear();
            }
            else
            {
                _pending.Append(c);
            }
        }
    }
}
