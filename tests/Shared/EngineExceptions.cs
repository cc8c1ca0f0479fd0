using System.Reflection;
using PuzzleBattle.Engine.Logging;
using Xunit.Sdk;

[assembly: PuzzleBattle.Tests.FailOnEngineException]

namespace PuzzleBattle.Tests;

/// <summary>
/// Fails every test whose engine log received an exception-type message, unless the test declares it expects
/// one (<see cref="ExpectsEngineExceptionAttribute"/> on the test or its class, or
/// <see cref="EngineExceptions.Expect"/> inside it). The engine reports what a frame swallowed there, so a
/// fault inside a step cannot pass unseen.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class FailOnEngineExceptionAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => EngineExceptions.Begin();

    public override void After(MethodInfo methodUnderTest) => EngineExceptions.End(methodUnderTest);
}

/// <summary>The test makes the engine log an exception on purpose.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class ExpectsEngineExceptionAttribute : Attribute
{
}

internal static class EngineExceptions
{
    private static EngineExceptionWatch? s_watch;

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

    internal static void End(MethodInfo test)
    {
        using var watch = s_watch;
        s_watch = null;
        watch?.Verify(test);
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
            || test.DeclaringType?.IsDefined(typeof(ExpectsEngineExceptionAttribute), true) == true)
        {
            return;
        }

        throw new XunitException(
            "The engine log received an exception the test did not expect:" + Environment.NewLine
            + string.Join(Environment.NewLine, logged.Select(e => e.Text + Environment.NewLine + e.StackTrace)));
    }

    public void Dispose() => _capture.Dispose();
}
