using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>A local server on a set clock with one registered player, logged in.</summary>
public abstract class LoggedInServerTest : IDisposable
{
    private protected readonly LocalGameServer _server = new();
    private protected readonly WireClient _client;

    protected LoggedInServerTest(DateTime now)
    {
        _server.Start();
        _server.Clock.Set(now);
        _client = new WireClient(_server);
        _client.RegisterAndLogin();
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        GC.SuppressFinalize(this);
    }
}
