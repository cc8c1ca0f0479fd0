using System.Reflection;
using System.Runtime.ExceptionServices;
using BenchmarkDotNet.Attributes;
using PuzzleBattle.Game.Bench;

namespace PuzzleBattle.Bench.Tests;

/// <summary>
/// Every benchmark of bench/ runs once, untimed, as the benchmark runner runs it in a process of its own: for each
/// value of its parameters ([Params]), on a thread that has none of the test's flow (as a process's main thread
/// has none), its global setup, iteration setup, the method, iteration cleanup and global cleanup. A benchmark that
/// cannot run fails here, by name; so does one whose frames logged an exception to the engine log.
/// </summary>
public sealed class BenchmarkRunTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    // Values that would cost the suite far more than they check: seeding 100,000 players takes half a minute, and the
    // smaller stores run the same code.
    private static readonly (Type Type, string Member, object Value)[] LeftOut =
    [
        (typeof(StoreBenchmarks), nameof(StoreBenchmarks.Players), 100_000),
    ];

    private static readonly Dictionary<string, (Type Type, MethodInfo Method)> All =
        new[] { typeof(Engine.Bench.FrameBenchmarks).Assembly, typeof(BoardBenchmarks).Assembly }
            .SelectMany(assembly => assembly.GetExportedTypes())
            .Where(type => type is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false })
            .SelectMany(type => type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(method => method.IsDefined(typeof(BenchmarkAttribute), inherit: true))
                .Select(method => (Type: type, Method: method)))
            .ToDictionary(b => $"{b.Type.Name}.{b.Method.Name}");

    public static TheoryData<string> Benchmarks => new(All.Keys.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Benchmarks))]
    public void ABenchmarkRunsOnceWithItsSetupAndCleanup(string benchmark)
    {
        var (type, method) = All[benchmark];
        Assert.True(method.GetParameters().Length == 0 && !typeof(Task).IsAssignableFrom(method.ReturnType) && method.ReturnType != typeof(ValueTask),
            $"{benchmark} takes arguments or returns a task, which this test neither gives nor waits for: teach it");
        foreach (var parameters in ParameterCombinations(type))
        {
            var shown = string.Join(", ", parameters.Select(p => $"{p.Member.Name}={p.Value}"));
            RunAlone($"{benchmark}({shown})", () => RunOnce(type, method, parameters));
        }
    }

    [Fact]
    public void TheFrameProbeRunsAFewFrames()
    {
        var output = new StringWriter();

        RunAlone("the frame probe", () => FrameProbe.Run(frames: 5, sampleTypes: false, output));

        Assert.Contains("cascade       frames 5", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("fever+skills  frames 5", output.ToString(), StringComparison.Ordinal);
    }

    private static void RunOnce(Type type, MethodInfo benchmark, List<(MemberInfo Member, object? Value)> parameters)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var (member, value) in parameters)
        {
            if (member is PropertyInfo property)
            {
                property.SetValue(instance, value);
            }
            else
            {
                ((FieldInfo)member).SetValue(instance, value);
            }
        }

        // The global cleanup runs whatever failed before it, so that no server or folder outlives the case; the first
        // failure is the one reported.
        Exception? failure = null;
        EngineExceptionWatch? watch = null;
        try
        {
            Call(instance, Matching<GlobalSetupAttribute>(type, benchmark));

            // Begun after the setup, which may start its flow afresh: what the measured part and the cleanup log.
            watch = new EngineExceptionWatch();
            Call(instance, Matching<IterationSetupAttribute>(type, benchmark));
            Call(instance, benchmark);
            Call(instance, Matching<IterationCleanupAttribute>(type, benchmark));
        }
        catch (Exception e)
        {
            failure = e;
        }

        try
        {
            Call(instance, Matching<GlobalCleanupAttribute>(type, benchmark));
        }
        catch (Exception e)
        {
            failure ??= e;
        }

        using (watch)
        {
            if (failure is not null)
            {
                ExceptionDispatchInfo.Throw(failure);
            }

            watch?.Verify(benchmark);
        }
    }

    // The runner's choice: the method aimed at this benchmark, else the one aimed at none.
    private static MethodInfo? Matching<T>(Type type, MethodInfo benchmark)
        where T : TargetedAttribute
    {
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Select(m => (Method: m, Attribute: m.GetCustomAttribute<T>(inherit: true)))
            .Where(m => m.Attribute is not null)
            .ToList();
        return methods.FirstOrDefault(m => m.Attribute!.Targets?.Contains(benchmark.Name) == true).Method
            ?? methods.FirstOrDefault(m => m.Attribute!.Targets is null or []).Method;
    }

    private static void Call(object instance, MethodInfo? method)
    {
        try
        {
            method?.Invoke(instance, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    /// <summary>Every combination of the values of the class's parameters (none: one combination of nothing).</summary>
    private static IEnumerable<List<(MemberInfo Member, object? Value)>> ParameterCombinations(Type type)
    {
        IEnumerable<List<(MemberInfo, object?)>> combinations = [[]];
        var members = type.GetMembers(BindingFlags.Public | BindingFlags.Instance).Where(m => m is PropertyInfo or FieldInfo);
        foreach (var member in members)
        {
            var values = ParameterValues(type, member)?.Where(v => !LeftOut.Contains((type, member.Name, v!))).ToList();
            if (values is not null)
            {
                combinations = combinations.SelectMany(c => values.Select(v => new List<(MemberInfo, object?)>(c) { (member, v) })).ToList();
            }
        }

        return combinations;
    }

    private static object?[]? ParameterValues(Type type, MemberInfo member)
    {
        Assert.False(member.IsDefined(typeof(ParamsSourceAttribute)) || member.IsDefined(typeof(ParamsAllValuesAttribute)),
            $"{type.Name}.{member.Name} takes its values from a source this test does not read: teach it");
        return member.GetCustomAttribute<ParamsAttribute>()?.Values;
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own that carries none of the test's flow, as the
    /// runner's process starts; fails naming <paramref name="what"/> when it throws or does not end in time.</summary>
    private static void RunAlone(string what, Action work)
    {
        Exception? failure = null;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }) { IsBackground = true, Name = what };
            thread.Start();
        }

        Assert.True(thread.Join(Limit), $"{what} did not end within {Limit.TotalMinutes} minutes");
        Assert.True(failure is null, $"{what} failed: {failure}");
    }
}
