/*
 * Runs HttpExchange against a small HTTP server on the same machine whose replies are scripted per
 * test. The transfer goes on in the background, but its outcome is published on frames, so the
 * tests step the host through StepUntil until the state they want is there. Semaphores hold the
 * server back at a chosen point, which makes half-finished exchanges observable without relying on
 * timing.
 */
using System.Text;
using PuzzleBattle.Engine.Net;

namespace PuzzleBattle.Engine.Tests.Net;

[Collection(LoopbackCollection.Name)]
public sealed class HttpExchangeTests : IDisposable
{
    private readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PostSendsBodyAndHeadersAndPublishesTheReplyOnAFrame()
    {
        using var server = new LoopbackHttpServer(stream => LoopbackHttpServer.Write(stream,
            "HTTP/1.1 201 Created\r\nX-Server-Date: 2026-12-18 10:00:00\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello"));

        using var exchange = HttpExchange.Post(server.Address + "user/deck", Encoding.UTF8.GetBytes("a+b/c="),
            [new("X-USER-ID", "100001"), new("Content-Type", "application/x-www-form-urlencoded")]);
        // Holds however fast the server is, since no frame has run yet to publish the reply.
        Assert.False(exchange.IsDone);
        StepUntil(() => exchange.IsDone);

        var (head, body) = server.LastRequest!.Value;
        Assert.StartsWith("POST /user/deck HTTP/1.1", head, StringComparison.Ordinal);
        Assert.Contains("X-USER-ID: 100001", head, StringComparison.Ordinal);
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", head, StringComparison.Ordinal);
        Assert.Equal("a+b/c=", Encoding.UTF8.GetString(body));
        Assert.Null(exchange.Error);
        Assert.Equal("HTTP/1.1 201 Created", exchange.StatusLine);
        // The server sent this name with capitals; looking it up in lower case must find it too.
        Assert.Equal("2026-12-18 10:00:00", exchange.ResponseHeaders!["x-server-date"]);
        Assert.Equal("hello", exchange.Text);
        Assert.Equal("hello"u8.ToArray(), exchange.Bytes);
        Assert.Equal(5, exchange.BytesReceived);
    }

    [Fact]
    public void AHostWaitingForWorkToEndWakesWhenTheExchangeEnds()
    {
        using var reply = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async stream =>
        {
            await reply.WaitAsync(TimeSpan.FromSeconds(20));
            await LoopbackHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        });

        // Read before the exchange starts, so that an end coming before the first wait still
        // counts as new.
        var ends = BackgroundWork.Ends;
        using var exchange = HttpExchange.Get(server.Address + "slow");

        // Other tests' work may end first: wait until this exchange's end is seen.
        reply.Release();
        while (HttpExchange.InFlight > 0 || !exchange.IsDone)
        {
            Assert.True(BackgroundWork.WaitForEnd(ends, TimeSpan.FromSeconds(20)));
            // Read again before the step, not after it: an end that falls between the two then
            // makes the next wait return at once instead of being missed.
            ends = BackgroundWork.Ends;
            _host.Step(0.016f);
        }

        Assert.Equal("ok", exchange.Text);
    }

    [Fact]
    public void ProgressGrowsAsTheBodyArrives()
    {
        using var rest = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async stream =>
        {
            await LoopbackHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\nfirst");
            await stream.FlushAsync();
            await rest.WaitAsync(TimeSpan.FromSeconds(20));
            await LoopbackHttpServer.Write(stream, "end");
        });

        using var exchange = HttpExchange.Get(server.Address + "file.dat");
        // The server has sent 5 of the 8 announced bytes and waits, so the state stays put for the
        // checks: progress 0.625, status line known, not done.
        StepUntil(() => exchange.BytesReceived == 5);

        Assert.False(exchange.IsDone);
        Assert.Equal(5f / 8f, exchange.Progress);
        Assert.Equal("HTTP/1.1 200 OK", exchange.StatusLine);
        rest.Release();
        StepUntil(() => exchange.IsDone);
        Assert.Equal("firstend", exchange.Text);
    }

    [Fact]
    public void RefusedOrDroppedConnectionReportsAnErrorWithoutStatus()
    {
        string refusedAddress;
        // Disposing the server leaves an address where nobody listens, so connecting to it is
        // refused. The other server takes the connection and ends it without writing a reply.
        using (var gone = new LoopbackHttpServer(_ => Task.CompletedTask))
        {
            refusedAddress = gone.Address;
        }

        using var dropping = new LoopbackHttpServer(_ => Task.CompletedTask);
        using var refused = HttpExchange.Post(refusedAddress + "login", []);
        using var dropped = HttpExchange.Post(dropping.Address + "login", []);
        StepUntil(() => refused.IsDone && dropped.IsDone);

        Assert.All([refused, dropped], exchange =>
        {
            Assert.False(string.IsNullOrEmpty(exchange.Error));
            Assert.Null(exchange.StatusLine);
            Assert.Null(exchange.ResponseHeaders);
            // After a failure Bytes is empty rather than null, unlike the status line and the
            // headers.
            Assert.Empty(exchange.Bytes);
        });
    }

    [Fact]
    public void AnExchangeThatLearnsNothingForItsLimitFailsAndOneThatProgressesDoesNot()
    {
        using var rest = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async stream =>
        {
            await LoopbackHttpServer.Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\nfirst");
            await stream.FlushAsync();
            await rest.WaitAsync(TimeSpan.FromSeconds(20));
        });

        using var exchange = HttpExchange.Get(server.Address + "file.dat");
        StepUntil(() => exchange.BytesReceived == 5);

        // Game time, not wall time: 2.9 s without a byte is still no stall; past 3 s it is.
        for (var i = 0; i < 29; i++)
        {
            _host.Step(0.1f);
        }

        Assert.False(exchange.IsDone);
        // Brings the time without news to about 3.1 s, clear of the limit whatever the rounding in
        // the 29 steps before. The waiting above used frames of zero length and so added nothing
        // to it.
        _host.Step(0.2f);
        Assert.True(exchange.IsDone);
        Assert.Equal("no reply for 3 s", exchange.Error);
        rest.Release();
    }

    [Fact]
    public void AbortEndsTheExchangeAtOnce()
    {
        using var never = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(stream => never.WaitAsync(TimeSpan.FromSeconds(20)));
        using var exchange = HttpExchange.Post(server.Address + "game/end", [1, 2, 3]);
        _host.RunFrames(2);

        exchange.Abort();

        // Done without a further frame. The one run afterwards checks that the ending background
        // transfer does not replace the error.
        Assert.True(exchange.IsDone);
        Assert.Equal("aborted", exchange.Error);
        _host.RunFrames(1);
        Assert.Equal("aborted", exchange.Error);
        // Lets the server's handler finish now instead of waiting out its 20 seconds.
        never.Release();
    }

    [Fact]
    public void BadAddressFailsLikeATransportError()
    {
        // Post must not throw here; the bad address shows up as an error on the exchange after one
        // frame.
        using var exchange = HttpExchange.Post("not an address", []);

        _host.RunFrames(1);

        Assert.True(exchange.IsDone);
        Assert.NotNull(exchange.Error);
    }

    /// <summary>Steps frames while the transfer runs in the background; bounded so a hang fails instead of blocking.</summary>
    // Frames of no game time: a limit in game time must not run out while the loopback server is slow to answer.
    private void StepUntil(Func<bool> condition) => Poll.Until(condition, () => _host.RunFrames(1, 0f), "the exchange did not get there");
}
