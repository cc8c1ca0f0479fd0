/*
 * Starts the App again and again as a child process and sums up what the probe inside it reported.
 * Main reads the flags, calls RunOnce for each warm-up and counted run, and prints a table from
 * the dictionaries it returns. RunOnce makes a data folder, starts the child with the probe hooked
 * in, parses the probe's line into named numbers and deletes the folder. One failed run ends the
 * whole benchmark, so the table never covers fewer runs than asked for.
 */
using System.Diagnostics;
using System.Globalization;

namespace PuzzleBattle.Startup.Bench;

// dotnet run -c Release --project bench/Startup.Bench -- --app src/App/bin/Debug/net10.0/PuzzleBattle.App.dll [--runs 10] [--warmup 1] [--root <folder>] [--keep LocalServer/built] [--env NAME=VALUE]...
// Runs the App's start road headless on a fresh data folder in fresh processes, this assembly loaded into each as a
// start-up hook, and prints each figure's minimum, median and maximum over the counted runs.
public static class Program
{
    /// <summary>
    /// Returns 0 after the table is printed, 1 when a run failed and 2 for bad flags or a missing
    /// App.
    /// </summary>
    public static int Main(string[] args)
    {
        var app = "src/App/bin/Debug/net10.0/PuzzleBattle.App.dll";
        var runs = 10;
        var warmup = 1;
        var env = new List<(string, string)>();
        string? root = null;
        string? keep = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Null after the last argument, so a flag that lacks its value matches no case and
            // falls to the usage text.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--app" when value is not null:
                    app = value;
                    i++;
                    break;
                // TryParse writes to runs even when it fails, but the default case then returns
                // before the value is used.
                case "--runs" when int.TryParse(value, out runs) && runs > 0:
                    i++;
                    break;
                case "--warmup" when int.TryParse(value, out warmup) && warmup >= 0:
                    i++;
                    break;
                case "--root" when value is not null:
                    root = value;
                    i++;
                    break;
                case "--keep" when value is not null:
                    keep = value;
                    i++;
                    break;
                // The position must be above 0, so the name cannot be empty. The first equals sign
                // splits: "A=b=c" sets A to "b=c".
                case "--env" when value is not null && value.IndexOf('=', StringComparison.Ordinal) > 0:
                    var eq = value.IndexOf('=', StringComparison.Ordinal);
                    env.Add((value[..eq], value[(eq + 1)..]));
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: Startup.Bench [--app <App dll>] [--runs N] [--warmup N] [--root <folder for the data folders>] [--keep <path in the data folder>] [--env NAME=VALUE]...");
                    return 2;
            }
        }

        app = Path.GetFullPath(app);
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"no App at {app}: build it first (dotnet build src/App)");
            return 2;
        }

        // What --keep names (say "LocalServer/built") goes from each run's data folder to the next one's: every run
        // is a new player, with what the first run left there.
        var kept = keep is null ? null : Directory.CreateDirectory(Path.Combine(root ?? Path.GetTempPath(), "startup-bench-kept-" + Guid.NewGuid().ToString("N"))).FullName;
        var reports = new List<Dictionary<string, double>>();
        for (var run = 0; run < warmup + runs; run++)
        {
            var report = RunOnce(app, env, root, keep, kept);
            if (report is null)
            {
                return 1;
            }

            // With 1 warm-up and 10 runs the loop goes 11 times and the report of run 0 is
            // dropped.
            if (run >= warmup)
            {
                reports.Add(report);
            }
        }

        if (kept is not null)
        {
            Directory.Delete(kept, true);
        }

        Console.WriteLine($"{runs} runs of {Path.GetFileName(app)} --headless --trace --auto --until Home on a fresh data folder" +
            (keep is null ? "" : $" (with {keep} of the run before)") +
            (env.Count > 0 ? " with " + string.Join(' ', env.Select(e => e.Item1 + "=" + e.Item2)) : ""));
        Console.WriteLine($"{"figure",-22} {"min",8} {"median",8} {"max",8}");
        // The rows come from the first counted run. The _mono figures are points on a clock, so a
        // median of them over several runs would mean nothing.
        foreach (var key in reports[0].Keys.Where(k => !k.EndsWith("_mono", StringComparison.Ordinal)))
        {
            // A figure absent from a later run counts as NaN, which sorts before the numbers and
            // so shows up in the min column.
            var values = reports.Select(r => r.GetValueOrDefault(key, double.NaN)).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key,-22} {values[0],8:0.###} {Median(values),8:0.###} {values[^1],8:0.###}"));
        }

        return 0;
    }

    /// <summary>
    /// Needs a sorted array with at least one value. Of 10 values it averages those at indexes 4
    /// and 5; of 3 it takes index 1.
    /// </summary>
    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private static Dictionary<string, double>? RunOnce(string app, List<(string, string)> env, string? root, string? keep, string? kept)
    {
        var data = root is null ? Directory.CreateTempSubdirectory("startup-bench-") : Directory.CreateDirectory(Path.Combine(root, "startup-bench-" + Guid.NewGuid().ToString("N")));
        // Beside the App's data folder, not in it, so the App still starts on a folder that does
        // not exist yet unless something is kept.
        var outFile = Path.Combine(data.FullName, "probe.txt");
        var folder = Path.Combine(data.FullName, "data");
        try
        {
            if (keep is not null && kept is not null && Directory.Exists(Path.Combine(kept, "x")))
            {
                // Directory.Move needs an existing parent and a target that does not exist, so
                // just the parent of the kept path is created.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, keep))!);
                Directory.Move(Path.Combine(kept, "x"), Path.Combine(folder, keep));
            }

            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { app, "--headless", "--trace", "--auto", "--until", "Home", "--data", folder })
            {
                start.ArgumentList.Add(arg);
            }

            // Makes the runtime load this assembly in the child and call StartupHook.Initialize
            // before the App's Main.
            start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(Probe).Assembly.Location;
            start.Environment[Probe.OutVariable] = outFile;
            // Applied last, so a --env entry wins over the two variables set above.
            foreach (var (name, value) in env)
            {
                start.Environment[name] = value;
            }

            using var process = Process.Start(start)!;
            // Both pipes are drained while the child runs; one left unread could fill up and block
            // the child, and WaitForExit would never return.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            // The probe writes its file as the process exits, so the file can be looked for only
            // now.
            if (process.ExitCode != 0 || !File.Exists(outFile))
            {
                Console.Error.WriteLine($"the App exited {process.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
                return null;
            }

            if (keep is not null && kept is not null && Directory.Exists(Path.Combine(folder, keep)))
            {
                // Must come before the finally block deletes the data folder. The name "x" is free
                // again, because the content was moved out before the start.
                Directory.Move(Path.Combine(folder, keep), Path.Combine(kept, "x"));
            }

            var line = File.ReadAllText(outFile).Trim();
            var fields = new Dictionary<string, double>();
            // Skips the leading word "probe"; the rest are key=value fields without spaces inside.
            foreach (var field in line.Split(' ').Skip(1))
            {
                var eq = field.IndexOf('=', StringComparison.Ordinal);
                var name = field[..eq];
                var value = field[(eq + 1)..];
                // Collection counts share one field: "tap_home_gc=3/1/0" becomes tap_home_gc0 = 3,
                // tap_home_gc1 = 1 and tap_home_gc2 = 0. The gcpause fields do not end in "gc" and
                // are read as plain numbers.
                if (name.EndsWith("gc", StringComparison.Ordinal))
                {
                    var counts = value.Split('/');
                    for (var g = 0; g < counts.Length; g++)
                    {
                        fields[name + g] = double.Parse(counts[g], CultureInfo.InvariantCulture);
                    }
                }
                else if (double.TryParse(value, CultureInfo.InvariantCulture, out var number))
                {
                    fields[name] = number;
                }
                else
                {
                    // Reached by "missed=tap" or "missed=home", where the value is the name of the
                    // line that never came.
                    Console.Error.WriteLine($"the probe saw no {value}: {line}");
                    return null;
                }
            }

            return fields;
        }
        finally
        {
            data.Delete(true);
        }
    }
}
