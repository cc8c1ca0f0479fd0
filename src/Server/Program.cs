/*
 * Starts the standalone game server from its command line and keeps it running until it is told to
 * stop. Main turns the arguments into a ServerOptions through TryParse, hands that to Start, and
 * then blocks in ServeUntilStopped until a signal arrives. Parsing refuses bad options before a
 * server object exists, and Start reads the receipt key before it constructs the server, so a
 * mistake in either leaves the player store alone. Problems in parsing come back as text in an out
 * parameter, while problems in starting come as exceptions that Main turns into one line on the
 * standard error.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace PuzzleBattle.Server;

/// <summary>
/// The methods hold no state between calls apart from the shared logger factory; what one step
/// learns reaches the next through ServerOptions or the LocalGameServer instance.
/// </summary>
public static class Program
{
    // Reports of failed requests go to the standard error, one line each.
    private static readonly ILoggerFactory Loggers = LoggerFactory.Create(b => b
        .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
        .AddSimpleConsole(o => o.SingleLine = true)
        .AddFilter(l => l >= LogLevel.Warning));

    /// <summary>
    /// Printed on the standard output for --help and on the standard error after a parse problem.
    /// The closing quotes set how much indentation is stripped, so no line of text may start to the
    /// left of them.
    /// </summary>
    public const string Usage = """
        usage: PuzzleBattle.Server [options]
          --port <n>               listen on 127.0.0.1:<n> (default: a free port, printed at start)
          --state <file>           keep the players in that database file (default: in memory); a JSON
                                   state file of earlier versions there is read in once and kept
                                   beside it as <file>.imported; an empty file, one that is neither,
                                   a store, side file or state file that is a FIFO, a socket or a
                                   device, a link that reaches no file, a -wal or -journal whose
                                   store is missing (a new store would take it in), another program's database
                                   (an unmarked one is a store of an earlier version only with the
                                   meta and players tables and each table and index declared as
                                   some version declared it; one beside a rollback journal is
                                   judged as the journal, played back on a private copy in TMPDIR,
                                   would leave it), a damaged store, a full disk (named), a store
                                   this user may only read, a store whose side file (-wal, -shm,
                                   -journal) or folder cannot be written are refused and left as
                                   they were, log and journal too (the -shm index may be rebuilt),
                                   all judged before anything is written; the refusal says what to
                                   do that loses no player
                                   (never remove the -wal log or a -journal: they hold players); a new
                                   store goes to its name only once whole (a full disk leaves
                                   nothing); a stop (Ctrl-C, SIGTERM) leaves every player in the file
          --fault <path>=<kind>    break every request to <path> ("login", "content/Android/CheckData.json");
                                   add *<n> to break only the next n. Kinds:
                                     stall            hold the reply until the client gives up
                                     drop             close the connection without a reply
                                     http[:<status>]  answer that HTTP status (default 500) with an error record
                                     page[:<status>]  answer that HTTP status (default 500) with a plain page
                                     error[:<code>]   answer 200 with an error record of that code (default 1000500)
                                     unparsable       answer 200 with a body that is not JSON
                                     undecipherable   answer 200 with an envelope whose param is not Base64
                                   <path> is an endpoint or a file the server serves, each given once
          --receipt-key <file>     check the store's receipts with the RSA key in that PEM file (default: the
                                   public half of the engine store's local key); a file that cannot be read
                                   or holds no such key is refused
          --help                   print this and exit
        """;

    /// <summary>
    /// The exit code tells a calling script what happened: 0 after help or a normal stop, 1 when
    /// the options were well formed but the server could not start, 2 when the options themselves
    /// were refused.
    /// </summary>
    public static int Main(string[] args)
    {
        // Looked for anywhere in the arguments and ahead of parsing, so "--port abc --help" prints
        // the help and exits with 0 instead of reporting the bad port.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        if (!TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        LocalGameServer server;
        try
        {
            server = Start(options);
        }
        catch (Exception failure) when (failure is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // ReadReceiptKey wraps its failures in InvalidDataException with the file named in the
            // message, so a bad key file ends up here as one readable line. Exception types
            // outside the filter are not turned into exit code 1.
            Console.Error.WriteLine($"cannot start: {failure.Message}");
            return 1;
        }

        ServeUntilStopped(server);
        return 0;
    }

    /// <summary>Reads the receipt key, opens the store, sets the faults and starts listening.</summary>
    internal static LocalGameServer Start(ServerOptions options)
    {
        // The key first: a bad key file leaves the store unopened.
        var receiptKey = options.ReceiptKeyPath is { } keyPath ? ReadReceiptKey(keyPath) : null;
        var server = new LocalGameServer(options.Port, options.StatePath, logger: Loggers.CreateLogger("PuzzleBattle.Server"));
        // From here on the server object exists but the caller does not have it yet, so a failure
        // while setting the key or the faults, or while starting, must dispose it here; nobody
        // else could. Once it is returned, disposing it is the caller's job.
        try
        {
            if (receiptKey is not null)
            {
                server.ReceiptKey = receiptKey;
            }

            // The faults are set before the server starts listening, so the very first request
            // already meets them. With "login=drop*1" a later registration could let the first
            // login through unbroken.
            foreach (var (path, fault, times) in options.Faults)
            {
                server.Faults.Set(path, fault, times);
            }

            server.Start();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Blocks the calling thread until a stop is asked for. The handlers only set the event; the
    /// server is disposed on this thread after the wait, so the shutdown work does not run inside a
    /// signal handler.
    /// </summary>
    private static void ServeUntilStopped(LocalGameServer server)
    {
        using var stopped = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process once the handler returns, and the
            // disposal after the wait might not get to run.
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

        // With port 0 the system picks the port, so this line is how a user or a calling script
        // learns the address. It is printed only after Start has returned, and flushed so that a
        // reader on a pipe is not kept waiting for it.
        Console.WriteLine($"listening on {server.BaseAddress}");
        Console.Out.Flush();
        stopped.Wait();

        // The store is closed as well, so the --state file holds every player on its own.
        server.Dispose();
    }

    /// <summary>Larger than any RSA key in PEM; the read stops there, whatever the file is.</summary>
    internal const int MaxReceiptKeyBytes = 64 * 1024;

    /// <summary>The PEM text of the receipt key file at <paramref name="path"/>, checked to hold an RSA key.</summary>
    internal static string ReadReceiptKey(string path)
    {
        string text;
        try
        {
            using var file = File.OpenRead(path);
            // One byte more than the limit, so that a file of exactly 65536 bytes passes while a
            // longer one fills all 65537 and is told apart without reading the rest of it.
            var bytes = new byte[MaxReceiptKeyBytes + 1];
            // A single read may return fewer bytes than the file holds; this one goes on until the
            // buffer is full or the file ends. A short file is the normal case, so reaching the
            // end must not throw.
            var length = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (length > MaxReceiptKeyBytes)
            {
                // InvalidDataException does not derive from IOException, so the catch below lets
                // this message through instead of wrapping it as "cannot be read".
                throw new InvalidDataException($"the receipt key {path} is larger than {MaxReceiptKeyBytes} bytes: not a key file");
            }

            text = Encoding.UTF8.GetString(bytes, 0, length);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the receipt key {path} cannot be read: {failure.Message}", failure);
        }

        try
        {
            // The imported key is only a check and is dropped at once; the caller gets the text.
            // ImportFromPem throws ArgumentException when it finds no single usable key in the
            // text, and CryptographicException when the key data is malformed.
            using var rsa = RSA.Create();
            rsa.ImportFromPem(text);
        }
        catch (Exception failure) when (failure is ArgumentException or CryptographicException)
        {
            throw new InvalidDataException($"the receipt key {path} holds no RSA key in PEM: {failure.Message}", failure);
        }

        return text;
    }

    /// <summary>
    /// For callers that need only the port and the state path. The other options are still parsed
    /// and checked, so a bad --fault fails here too; on failure the port is 0 and the path null.
    /// </summary>
    internal static bool TryParse(string[] args, out int port, out string? statePath, out string problem)
    {
        var parsed = TryParse(args, out var options, out problem);
        (port, statePath) = (options.Port, options.StatePath);
        return parsed;
    }

    /// <summary>
    /// Reads the options from left to right and stops at the first problem, which it describes in
    /// the out parameter. A repeated --port, --state or --receipt-key replaces the earlier value,
    /// while --fault adds up over its uses.
    /// </summary>
    public static bool TryParse(string[] args, out ServerOptions options, out string problem)
    {
        var port = 0;
        string? statePath = null;
        string? receiptKeyPath = null;
        List<(string Path, ServerFault Fault, int Times)> faults = [];
        // Gives the out parameter its defaults for each early return below. The record keeps the
        // port and paths as they are now, so it has to be built again once the loop has read the
        // real values.
        options = new ServerOptions(port, statePath, faults, receiptKeyPath);
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            // Null at the last argument. The "when" guards then fail and the option falls to the
            // default case, so a trailing "--port" is reported as incomplete.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when value is not null:
                    // NumberStyles.None takes digits only, so "-1", "+80" and " 80" are refused by
                    // the parse and 70000 by the range check. 0 passes and asks for a free port.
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
                case "--receipt-key" when !string.IsNullOrWhiteSpace(value):
                    receiptKeyPath = value;
                    i++;
                    break;
                case "--fault" when value is not null:
                    if (!TryParseFault(value, out var fault, out problem))
                    {
                        return false;
                    }

                    // Paths are compared after TryParseFault has trimmed their slashes, so
                    // "/login=drop" followed by "login=stall" counts as the same path given twice.
                    if (faults.Exists(f => f.Path == fault.Path))
                    {
                        problem = $"--fault: {fault.Path} is given twice; give each path once";
                        return false;
                    }

                    if (!Serves(fault.Path))
                    {
                        problem = $"--fault: {fault.Path} is neither an endpoint of the server nor a file it serves; give an endpoint ({string.Join(", ", ServerEndpoints.ClientPaths)}) or a file: {MasterFiles.RoutePrefix}<master file> as the login lists it, {ContentHost.CheckListPath}, {ContentHost.RoutePrefix}{ContentHost.PlatformFolder}ver_<version>/<asset_path>/<name>.dat of a bundle that list names (as {ContentHost.RoutePrefix}{ContentHost.PlatformFolder}ver_1/Unit/10000010.dat), or {FrameworkContent.RoutePrefix}<framework bundle>";
                        return false;
                    }

                    faults.Add(fault);
                    i++;
                    break;
                default:
                    problem = $"unknown or incomplete option: {args[i]}";
                    return false;
            }
        }

        options = new ServerOptions(port, statePath, faults, receiptKeyPath);
        return true;
    }

    // The paths a server on the sample content answers, routed as its requests are. The files are built here, once
    // for the process: the server started next takes that build.
    private static bool Serves(string path) =>
        path.StartsWith(MasterFiles.RoutePrefix, StringComparison.Ordinal) ? new MasterFiles().Serves(path)
        : path.StartsWith(FrameworkContent.RoutePrefix, StringComparison.Ordinal) ? new FrameworkContent().Serves(path)
        : path.StartsWith(ContentHost.RoutePrefix, StringComparison.Ordinal) ? new ContentHost().Serves(path)
        : ServerEndpoints.ClientPaths.Contains(path);

    /// <summary>Reads "&lt;path&gt;=&lt;kind&gt;[:&lt;number&gt;][*&lt;times&gt;]".</summary>
    internal static bool TryParseFault(string text, out (string Path, ServerFault Fault, int Times) fault, out string problem)
    {
        fault = default;
        // Set first as the answer for malformed text, so the plain "return false" exits below need
        // no message of their own; only the status check replaces it, and success clears it.
        problem = $"--fault needs <path>=<kind>[:<number>][*<times>], not '{text}'";
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        // Covers both a missing "=" (-1) and an empty path (0). The first "=" splits the text, so
        // a path cannot contain one.
        if (equals <= 0)
        {
            return false;
        }

        var path = text[..equals].Trim('/');
        var spec = text[(equals + 1)..];
        // Stands for a fault without "*<n>".
        var times = int.MaxValue;
        // The count is cut off before the number is looked for. "login=http:503*2" gives times 2
        // and leaves "http:503", which then splits into kind "http" and number 503; in the order
        // "http*2:503" the count would be "2:503" and is refused.
        var star = spec.IndexOf('*', StringComparison.Ordinal);
        if (star >= 0)
        {
            if (!int.TryParse(spec[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out times) || times <= 0)
            {
                return false;
            }

            spec = spec[..star];
        }

        var colon = spec.IndexOf(':', StringComparison.Ordinal);
        var kind = colon < 0 ? spec : spec[..colon];
        int? number = null;
        if (colon >= 0)
        {
            // A sign is allowed because an error code may be any int; for "http" and "page" the
            // range check below refuses a negative number.
            if (!int.TryParse(spec[(colon + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
            {
                return false;
            }

            number = parsed;
        }

        if (number is { } status && kind is "http" or "page" && status is < 100 or > 599)
        {
            problem = $"--fault: not an HTTP status: {status}";
            return false;
        }

        // A kind that takes no number matches only when none was given, so "stall:5" falls through
        // to null and is refused like an unknown kind, rather than having its number ignored.
        ServerFault? made = kind switch
        {
            "stall" when number is null => ServerFault.Stall(),
            "drop" when number is null => ServerFault.Drop(),
            "http" => ServerFault.HttpStatus(number ?? 500, ServerErrors.Internal, "サーバーエラーが発生しました"),
            "page" => ServerFault.ErrorPage(number ?? 500),
            "error" => ServerFault.ErrorRecord(number ?? ServerErrors.Internal, "サーバーエラーが発生しました"),
            "unparsable" when number is null => ServerFault.UnparsableBody(),
            "undecipherable" when number is null => ServerFault.UndecipherableParam(),
            _ => null,
        };
        // The path is checked again because trimming can empty it: "/=drop" gets past the check on
        // "=" but leaves no path.
        if (made is null || path.Length == 0)
        {
            return false;
        }

        fault = (path, made, times);
        problem = "";
        return true;
    }
}

/// <summary>What the command line asks of the standalone server.</summary>
/// <param name="Port">0 takes a free one.</param>
/// <param name="StatePath">The players' database file; none keeps them in memory.</param>
/// <param name="Faults">The requests to break, by path.</param>
/// <param name="ReceiptKeyPath">The PEM file of the store's key; none checks receipts with the local store's.</param>
public sealed record ServerOptions(int Port, string? StatePath, IReadOnlyList<(string Path, ServerFault Fault, int Times)> Faults, string? ReceiptKeyPath);
