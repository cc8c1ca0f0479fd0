using PuzzleBattle.Server;

namespace PuzzleBattle.App.Tests;

/// <summary>
/// The game server of a long run keeps its day at noon: a run that crossed midnight would be sent back to the title,
/// its day over, whatever the test meant to see.
/// </summary>
internal static class ServerDay
{
    public static LocalGameServer AtNoon(this LocalGameServer server)
    {
        server.Clock.Set(DateTime.Today.AddHours(12));
        return server;
    }

    /// <summary>The in-process server of the runs this flow starts keeps its day at noon, then <paramref name="then"/> is done to it.</summary>
    public static void InProcessAtNoon(Action<LocalGameServer>? then = null) =>
        Program.LocalServerOpened.Value = server =>
        {
            server.AtNoon();
            then?.Invoke(server);
        };
}
