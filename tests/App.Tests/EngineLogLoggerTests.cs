using Microsoft.Extensions.Logging;
using PuzzleBattle.Engine;

namespace PuzzleBattle.App.Tests;

public sealed class EngineLogLoggerTests
{
    private const string StoreReport = "server: the store s cannot be written (database or disk is full): game/end kept nothing";

    // Mended: a report of the server's own said "server: server: …", and one of a request refused after the run's end
    // said the store's failure a third time.
    [Theory]
    [InlineData(false, false, StoreReport, "PuzzleBattle: " + StoreReport)]
    [InlineData(false, false, "Overriding address(es)", "PuzzleBattle: server: Overriding address(es)")]
    [InlineData(true, false, "server: game/end failed: X: y", "PuzzleBattle: server: game/end failed: X: y")]
    [InlineData(true, true, StoreReport, "")]
    public void AReportOutsideTheHostIsWrittenWithOnePrefixAndNotAfterTheRunSaidTheStoreFailed(bool hostGone, bool storeSaid, string report, string written)
    {
        var error = new StringWriter();
        var logger = new EngineLogLogger(error) { StoreFailureSaid = () => storeSaid };
        if (hostGone)
        {
            var host = new Host();
            logger.Host = host;
            host.Dispose();
        }

        logger.Log(LogLevel.Error, default, report, null, (text, _) => text);

        Assert.Equal(written, error.ToString().TrimEnd());
    }
}
