using System.Collections.Immutable;
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.ConsoleArguments;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Environments;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.Results;
using PuzzleBattle.Engine.Bench;

namespace PuzzleBattle.Bench.Tests;

/// <summary>
/// The Rijndael benchmarks' own bounded job runs only when the command line names none, and their Speed-up column
/// compares each benchmark with BouncyCastle in its own job. Nothing is measured: the runner's plan is read, and the
/// column is given made-up results.
/// </summary>
public sealed class RijndaelBenchmarkJobTests
{
    [Theory]
    [InlineData("--job dry", "Dry")]
    [InlineData("--job short", "ShortRun")]
    [InlineData("", "MaxIterationCount=20")]
    public void TheCommandLinesJobStands(string commandLine, string job)
    {
        var (parsed, config, _) = ConfigParser.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), NullLogger.Instance);
        Assert.True(parsed);

        // As the benchmark switcher joins the command line's settings with the defaults.
        var plan = BenchmarkConverter.TypeToBenchmarks(typeof(RijndaelBenchmarks), ManualConfig.Union(DefaultConfig.Instance, config));

        var jobs = plan.BenchmarksCases.Select(c => c.Job.DisplayInfo).Distinct().ToList();
        Assert.Single(jobs);
        Assert.Contains(job, jobs[0], StringComparison.Ordinal);
    }

    [Fact]
    public void TheSpeedUpIsTakenInEachJobAgainstItsOwnBaseline()
    {
        var plan = BenchmarkConverter.TypeToBenchmarks(typeof(RijndaelBenchmarks), ManualConfig.CreateEmpty().AddJob(Job.Dry, Job.ShortRun));
        var dry = plan.BenchmarksCases.First().Job.DisplayInfo;

        // BouncyCastle takes 1,000 ns and ours 100 in the first job; everything takes twice as long in the second.
        var reports = plan.BenchmarksCases
            .Select(c => Report(c, (c.Descriptor.WorkloadMethod.Name == nameof(RijndaelBenchmarks.BouncyCastle) ? 1_000 : 100) * (c.Job.DisplayInfo == dry ? 1 : 2)))
            .ToImmutableArray();
        var summary = new Summary("Rijndael", reports, HostEnvironmentInfo.GetCurrent(), "", "", TimeSpan.Zero, CultureInfo.InvariantCulture, [], []);
        var speedUp = plan.Config.GetColumnProviders().SelectMany(p => p.GetColumns(summary)).Single(c => c.ColumnName == "Speed-up");

        var shown = plan.BenchmarksCases
            .Select(c => (c.Descriptor.WorkloadMethod.Name == nameof(RijndaelBenchmarks.BouncyCastle), speedUp.GetValue(summary, c)))
            .Distinct()
            .ToList();

        Assert.Equal([(true, "1.0x"), (false, "10.0x")], shown.OrderByDescending(s => s.Item1));
    }

    private static BenchmarkReport Report(BenchmarkCase benchmark, double nanoseconds)
    {
        var lines = Enumerable.Range(1, 5)
            .Select(i => new Measurement(1, IterationMode.Workload, IterationStage.Result, i, 1, nanoseconds).ToString())
            .ToList();
        return new BenchmarkReport(true, benchmark, null!, null!, [new ExecuteResult(true, 0, 1, lines, [], [], 1)], []);
    }
}
