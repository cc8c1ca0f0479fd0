/*
 * Checks that log messages reach listeners when printed output is off, and when another listener
 * throws. EngineLog keeps its output, its switch and its listeners in static members shared by the
 * whole process, so both tests save what they change and put it back in a finally block, even
 * after a failed assertion.
 */
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Tests.Logging;

public class EngineLogTests
{
    [Fact]
    [ExpectsEngineException]
    public void OutputOff_StillRaisesMessageEvent()
    {
        var previous = EngineLog.OutputEnabled;
        var output = new StringWriter();
        var oldOutput = EngineLog.Output;
        EngineLog.Output = output;
        EngineLog.OutputEnabled = false;
        LogEntry? seen = null;
        void Handler(LogEntry e) => seen = e;
        EngineLog.MessageReceived += Handler;
        try
        {
            // The handler runs before this call returns, so seen can be read straight away, while
            // the writer must stay empty.
            EngineLog.Exception(new InvalidOperationException("boom"));
            Assert.NotNull(seen);
            Assert.Equal(LogType.Exception, seen!.Value.Type);
            Assert.Contains("boom", seen.Value.Text);
            Assert.Equal(string.Empty, output.ToString());
        }
        finally
        {
            EngineLog.MessageReceived -= Handler;
            EngineLog.OutputEnabled = previous;
            EngineLog.Output = oldOutput;
        }
    }

    [Fact]
    [ExpectsEngineException]
    public void AFailingListenerStopsNeitherTheOthersNorTheCaller()
    {
        var seen = 0;
        void Broken(LogEntry e) => throw new InvalidOperationException("listener broke");
        void Counting(LogEntry e) => seen++;
        var previous = EngineLog.OutputEnabled;
        EngineLog.OutputEnabled = false;
        // Broken is added first and so called first; Counting gets both messages only if the throw
        // is caught for each listener separately.
        EngineLog.MessageReceived += Broken;
        EngineLog.MessageReceived += Counting;
        try
        {
            EngineLog.Warning("still told");
            EngineLog.Exception(new InvalidOperationException("and this"));
            Assert.Equal(2, seen);
        }
        finally
        {
            EngineLog.MessageReceived -= Broken;
            EngineLog.MessageReceived -= Counting;
            EngineLog.OutputEnabled = previous;
        }
    }
}
