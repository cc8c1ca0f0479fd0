/*
 * Proves that a LocalGameServer goes on answering with the CipherSettings it was made with,
 * whatever the calling flow uses later. One server is made without a ciphers argument and one with
 * Other; a player is then registered on each from a thread that inherits nothing of the test.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class ServerCipherTests
{
    private static readonly CipherSettings Other = new(new string('a', 32), new string('b', 32), new string('c', 32), new string('d', 32));

    [Fact]
    public void AServerAnswersWithTheCiphersItWasMadeWithWhicheverFlowARequestComesFrom()
    {
        using var local = new LocalGameServer();
        using var given = new LocalGameServer(ciphers: Other);
        local.Start();
        given.Start();

        // The flow that made them turns to other texts afterwards: neither server follows it.
        using (CipherSettings.Use(Other))
        {
            Assert.True(RegisterFromAThreadWithNoFlow(local, CipherSettings.LocalServer) > 0);
            Assert.True(RegisterFromAThreadWithNoFlow(given, Other) > 0);
        }

        Assert.Same(CipherSettings.LocalServer, local.Ciphers);
        Assert.Same(Other, given.Ciphers);
    }

    // A device of its own: a thread that carries nothing of the test's flow, speaking the given texts.
    private static int RegisterFromAThreadWithNoFlow(LocalGameServer server, CipherSettings speaking)
    {
        var id = 0;
        Exception? failure = null;
        Thread thread;
        // Start captures the current ExecutionContext, so it runs inside this block; otherwise the
        // thread would begin with the settings the test has put in use.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => failure = Record.Exception(() => id = CipherSettings.Within(speaking, () =>
            {
                using var device = new WireClient(server);
                return device.Post("register", new APIRegisterData.RequestData { nickname = "司馬懿" }).Read<APIRegisterData.ResponseData>().user_id;
            })));
            thread.Start();
        }

        // Join must come first: the thread writes failure and id.
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the request did not end");
        Assert.Null(failure);
        return id;
    }
}
