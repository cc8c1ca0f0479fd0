using PuzzleBattle.Engine.Logging;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace PuzzleBattle.Engine.Tests;

/// <summary>The test framework's engine-log check covers a fixture's disposal too.</summary>
public sealed class DisposalCheckTests
{
    // Mended: the check ran before the test class was disposed, so what its teardown logged passed unseen.
    [Fact]
    public void AnExceptionLoggedWhileTheTestClassIsDisposedFailsTheTest()
    {
        var previous = EngineLog.OutputEnabled;
        EngineLog.OutputEnabled = false;
        TeardownThatLogs.Armed = true;
        try
        {
            var results = Run(typeof(TeardownThatLogs));

            var failed = Assert.IsAssignableFrom<ITestFailed>(Assert.Single(results));
            Assert.Contains("swallowed in teardown", string.Concat(failed.Messages), StringComparison.Ordinal);
        }
        finally
        {
            TeardownThatLogs.Armed = false;
            EngineLog.OutputEnabled = previous;
        }
    }

    // Runs the facts of one class through the test framework in this process and gives their results.
    private static List<ITestResultMessage> Run(Type testClass)
    {
        using var sink = new Collector();
        using var framework = new EngineCheckedTestFramework(sink);
        var assembly = Reflector.Wrap(testClass.Assembly);
        using var discoverer = framework.GetDiscoverer(assembly);
        discoverer.Find(testClass.FullName!, false, sink, new Options());
        Assert.True(sink.Done.Wait(TimeSpan.FromSeconds(20)), "discovery did not end");
        sink.Done.Reset();
        using var executor = framework.GetExecutor(testClass.Assembly.GetName());
        executor.RunTests(sink.Found, sink, new Options());
        Assert.True(sink.Done.Wait(TimeSpan.FromSeconds(20)), "the run did not end");
        return sink.Results;
    }

    private sealed class Options : ITestFrameworkDiscoveryOptions, ITestFrameworkExecutionOptions
    {
        private readonly Dictionary<string, object?> _values = [];

        public TValue GetValue<TValue>(string name) => _values.TryGetValue(name, out var value) && value is TValue typed ? typed : default!;

        public void SetValue<TValue>(string name, TValue value) => _values[name] = value;
    }

    private sealed class Collector : LongLivedMarshalByRefObject, IMessageSink, IDisposable
    {
        public ManualResetEventSlim Done { get; } = new();

        public List<ITestCase> Found { get; } = [];

        public List<ITestResultMessage> Results { get; } = [];

        public bool OnMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestCaseDiscoveryMessage found:
                    Found.Add(found.TestCase);
                    break;
                case ITestResultMessage result:
                    Results.Add(result);
                    break;
                case IDiscoveryCompleteMessage or ITestAssemblyFinished:
                    Done.Set();
                    break;
            }

            return true;
        }

        public void Dispose() => Done.Dispose();
    }
}

/// <summary>A fixture whose teardown logs an engine exception when armed (it passes in the plain run).</summary>
public sealed class TeardownThatLogs : IDisposable
{
    // Armed only in the flow of the test that runs this class inside itself, not in the plain run beside it.
    private static readonly AsyncLocal<bool> ArmedHere = new();

    internal static bool Armed
    {
        get => ArmedHere.Value;
        set => ArmedHere.Value = value;
    }

    [Fact]
    public void DoesNothing()
    {
    }

    public void Dispose()
    {
        if (Armed)
        {
            EngineLog.Exception(new InvalidOperationException("swallowed in teardown"));
        }
    }
}
