using System.Reflection;
using System.Runtime.CompilerServices;
using PuzzleBattle.Engine.Logging;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace PuzzleBattle.Engine.Testing;

/// <summary>
/// xunit's own test framework, with one check more: every test fails whose engine log received an
/// exception-type message from the making of its class to the end of its disposal, unless the test declares it
/// expects one (<see cref="ExpectsEngineExceptionAttribute"/> on the test or its class, or
/// <see cref="EngineExceptions.Expect"/> inside it). The engine reports there what a frame swallowed, so a fault
/// inside a step, or inside a fixture's teardown, cannot pass unseen. The check runs as the test class's
/// disposal ends, inside xunit's own failure collection; a class that is not disposable is checked as its test
/// ends. A test project names it in its assembly's TestFramework attribute, beside
/// <c>[assembly: FailOnEngineException]</c>.
/// </summary>
public sealed class EngineCheckedTestFramework : XunitTestFramework
{
    public EngineCheckedTestFramework(IMessageSink messageSink)
        : base(messageSink)
    {
        TestFlow.PrepareRun();
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName)
    {
        var tests = Assembly.Load(assemblyName);

        // Without it, a test whose class is not disposable would go unchecked.
        if (!tests.IsDefined(typeof(FailOnEngineExceptionAttribute)))
        {
            throw new InvalidOperationException($"{assemblyName.Name} runs under {nameof(EngineCheckedTestFramework)} without [assembly: FailOnEngineException].");
        }

        // What the test assembly sets for each test (TestFlow.EachTest in its module initializer) is set before its first test.
        RuntimeHelpers.RunModuleConstructor(tests.ManifestModule.ModuleHandle);
        return new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);
    }

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override IMessageBus CreateMessageBus() => new CheckingBus(base.CreateMessageBus());
    }

    // Sees the messages of each test as the runner sends them, on the test's own thread.
    private sealed class CheckingBus(IMessageBus inner) : IMessageBus
    {
        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestStarting)
            {
                TestFlow.Begin();
                EngineExceptions.Begin();
            }

            var going = inner.QueueMessage(message);

            // Queued by xunit's disposal step, whose exceptions fail the test: a throw here is one of them.
            if (message is ITestClassDisposeFinished finished)
            {
                EngineExceptions.End(finished.TestMethod.Method.ToRuntimeMethod());
            }

            return going;
        }

        public void Dispose() => inner.Dispose();
    }
}

/// <summary>Checks a test whose class is not disposable as the test ends (a disposable one is checked after its disposal);
/// a test assembly carries it.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class FailOnEngineExceptionAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        if (!typeof(IDisposable).IsAssignableFrom(methodUnderTest.ReflectedType))
        {
            EngineExceptions.End(methodUnderTest);
        }
    }
}

/// <summary>The test makes the engine log an exception on purpose.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class ExpectsEngineExceptionAttribute : Attribute
{
}

internal static class EngineExceptions
{
    // Per test: the watch is made where its test starts, so that test's own work (and only it) sees it.
    private static readonly AsyncLocal<EngineExceptionWatch?> Watch = new();

    private static EngineExceptionWatch? s_watch
    {
        get => Watch.Value;
        set => Watch.Value = value;
    }

    /// <summary>Declares that the running test makes the engine log an exception (one row of a table, say).</summary>
    public static void Expect()
    {
        if (s_watch is not null)
        {
            s_watch.Expected = true;
        }
    }

    internal static void Begin()
    {
        s_watch?.Dispose();
        s_watch = new EngineExceptionWatch();
    }

    /// <summary>Ends the running test's watch and checks it.</summary>
    internal static void End(MethodInfo? test)
    {
        using var watch = s_watch;
        s_watch = null;
        if (test is not null)
        {
            watch?.Verify(test);
        }
    }
}

/// <summary>The exceptions the engine log receives from its making until it is disposed.</summary>
internal sealed class EngineExceptionWatch : IDisposable
{
    private readonly LogCapture _capture = EngineLog.Capture();

    public bool Expected { get; set; }

    public IReadOnlyList<LogEntry> Logged => _capture.Entries.Where(e => e.Type == LogType.Exception).ToArray();

    /// <summary>Throws when an exception was logged and neither the watch nor <paramref name="test"/> expects one.</summary>
    public void Verify(MethodInfo test)
    {
        var logged = Logged;
        if (Expected
            || logged.Count == 0
            || test.IsDefined(typeof(ExpectsEngineExceptionAttribute), true)
            || test.DeclaringType?.IsDefined(typeof(ExpectsEngineExceptionAttribute), true) == true
            || test.ReflectedType?.IsDefined(typeof(ExpectsEngineExceptionAttribute), true) == true)
        {
            return;
        }

        throw new XunitException(
            "The engine log received an exception the test did not expect:" + Environment.NewLine
            + string.Join(Environment.NewLine, logged.Select(e => e.Text + Environment.NewLine + e.StackTrace)));
    }

    public void Dispose() => _capture.Dispose();
}

/// <summary>
/// Where each test starts, its flow of work starts afresh (no host, every host slot at its initial value) and runs
/// the work set here: what that sets (a data folder, a preferences store) belongs to that test and to the hosts it
/// makes, so tests running side by side never share it.
/// </summary>
internal static class TestFlow
{
    private static Action? s_eachTest;

    /// <summary>Sets up the run before any test: the culture pinned, room in the thread pool.</summary>
    internal static void PrepareRun()
    {
        TestCulture.Pin();
        MakeRoom();
    }

    // Tests run side by side and block their own threads while loopback servers and transfers answer on pool threads:
    // the pool starts with room for all of them, rather than growing a thread at a time under a real-time limit.
    private static void MakeRoom()
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), Math.Max(ports, 4 * Environment.ProcessorCount));
    }

    /// <summary>Adds work run at the start of every test; set from a module initializer, before any test runs.</summary>
    public static void EachTest(Action work) => s_eachTest += work;

    internal static void Begin()
    {
        PuzzleBattle.Engine.Host.StartAfresh();
        s_eachTest?.Invoke();
    }
}
