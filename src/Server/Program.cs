using System.Globalization;
using System.Runtime.InteropServices;

namespace PuzzleBattle.Server;

public static class Program
{
    private const string Usage = "usage: PuzzleBattle.Server [--port <n>] [--state <file>]";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var port, out var statePath, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        LocalGameServer server;
        try
        {
            server = new LocalGameServer(port, statePath);
            server.Start();
        }
        catch (Exception failure) when (failure is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot start: {failure.Message}");
            return 1;
        }

        using var stopped = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stopped.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();

        // SIGTERM stops the server as Ctrl-C does, before the runtime starts shutting down.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stopped.Set();
        });

        Console.WriteLine($"listening on {server.BaseAddress}");
        Console.Out.Flush();
        stopped.Wait();
        server.Stop();
        return 0;
    }

    public static bool TryParse(string[] args, out int port, out string? statePath, out string problem)
    {
        port = 0;
        statePath = null;
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when value is not null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        problem = $"not a port: {value}";
                        return false;
                    }

                    i++;
                    break;
                case "--state" when !string.IsNullOrWhiteSpace(value):
                    statePath = value;
                    i++;
                    break;
                default:
                    problem = $"unknown or incomplete option: {args[i]}";
                    return false;
            }
        }

        return true;
    }
}
