/*
 * Feeds login times straight to the login counter, without a server, and compares the total and
 * the unbroken run after each.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public class RecordEndpointTests
{
    [Fact]
    public void LoginsCountOnceADayAndARunBreaksOnAMissedDay()
    {
        var player = new PlayerState();
        var counts = new List<(int, int)>();
        // Calendar dates count, not hours: 23:00 to 00:10 is a new day. Skipping the 17th resets
        // the run to 1 while the total reaches 4.
        foreach (var day in new[] { "2026-12-14 08:00", "2026-12-14 23:00", "2026-12-15 00:10", "2026-12-16 12:00", "2026-12-18 12:00" })
        {
            RecordEndpoints.CountLogin(player, DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture));
            counts.Add((player.logins.total, player.logins.continuous));
        }

        Assert.Equal(new[] { (1, 1), (1, 1), (2, 2), (3, 3), (4, 1) }, counts);
    }
}
