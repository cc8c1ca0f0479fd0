using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PuzzleBattle.Engine.Tests.Net;

/// <summary>Tests that run loopback servers, one at a time: a port one test has just let go of (to be refused) must not
/// be taken by another's server meanwhile, nor a pooled connection to it be answered by one.</summary>
[CollectionDefinition(Name)]
public sealed class LoopbackCollection
{
    public const string Name = "Loopback servers";
}

/// <summary>A one-connection-at-a-time HTTP server on 127.0.0.1 whose replies the test scripts byte by byte.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Stream, Task> _reply;
    private readonly Task _serving;

    public LoopbackHttpServer(Func<Stream, Task> reply)
    {
        _reply = reply;
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>The head (request line and headers) and the body of the last request.</summary>
    public (string Head, byte[] Body)? LastRequest { get; private set; }

    public static Task Write(Stream stream, string text) => stream.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

    public void Dispose()
    {
        _listener.Stop();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }

            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    LastRequest = await ReadRequestAsync(stream);
                    await _reply(stream);
                    await stream.FlushAsync();
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static async Task<(string, byte[])> ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }

            head.Add(one[0]);
        }

        var text = Encoding.ASCII.GetString(head.ToArray());
        var lengthLine = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var length = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        return (text, body);
    }
}
