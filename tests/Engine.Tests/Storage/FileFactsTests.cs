/*
 * Checks what FileFacts.Of tells of a path: the type of the entry and its number of links, or null
 * where nothing is found. Lookups run both normally and inside SystemCalls.WithoutStatx, where the
 * statx call is refused, and must give the same answers. The last test checks that refusal itself,
 * since the others would prove nothing without it.
 */
using System.Net.Sockets;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Tests.Storage;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FileFactsTests : IDisposable
{
    private readonly TempFolder _folder = new("pb-facts-");

    public void Dispose() => _folder.Dispose();

    // Mended: where a container's filter refuses statx, every path was taken for a file, and a FIFO then held its opener for good.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachKindIsToldWithoutOpeningItAlsoWhereStatxIsRefused(bool statxRefused)
    {
        // Opening a FIFO for reading blocks while it has no writer, so a lookup that opened its
        // entries would hang here.
        var fifo = _folder.File("fifo");
        SystemCalls.MakeFifo(fifo);
        var file = _folder.File("file");
        File.WriteAllText(file, "x");
        File.CreateSymbolicLink(_folder.File("to-fifo"), fifo);
        File.CreateSymbolicLink(_folder.File("to-nothing"), _folder.File("nothing"));
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding creates the socket's entry in the folder.
        socket.Bind(new UnixDomainSocketEndPoint(_folder.File("socket")));
        (string Path, bool ThroughLinks, FileFacts? Expected)[] cases =
        [
            (file, true, new(EntryType.File, 1)),
            (_folder.Path, true, new(EntryType.Folder, 2)),
            (fifo, true, new(EntryType.Fifo, 1)),
            (_folder.File("to-fifo"), true, new(EntryType.Fifo, 1)),
            (_folder.File("to-fifo"), false, new(EntryType.Link, 1)),
            (_folder.File("socket"), true, new(EntryType.Socket, 1)),
            ("/dev/null", true, new(EntryType.CharacterDevice, 1)),
            (_folder.File("to-nothing"), true, null),
            (_folder.File("nothing"), true, null),
        ];

        // ToArray stands inside the lambda because the query is lazy: enumerated later, it would
        // run on this thread with statx allowed.
        var found = statxRefused
            ? SystemCalls.WithoutStatx(() => cases.Select(c => FileFacts.Of(c.Path, c.ThroughLinks)).ToArray(), TimeSpan.FromSeconds(60), () => { })
            : cases.Select(c => FileFacts.Of(c.Path, c.ThroughLinks)).ToArray();

        // The folder counts two links, its name and its own "." entry. A link to nothing gives
        // null when followed, just as a missing path does, while "to-fifo" not followed is
        // reported as a link.
        Assert.Equal(cases.Select(c => c.Expected), found);
        Assert.Equal("a FIFO", found[2]?.NotAFile);
        Assert.Null(found[0]?.NotAFile);
    }

    [Fact]
    public void AFileWithANameElsewhereCountsBoth()
    {
        var file = _folder.File("file");
        File.WriteAllText(file, "x");
        // Without -s, ln makes a hard link: a second name for the same file, which raises its
        // count from 1 to 2.
        Assert.Equal(0, Link(file, _folder.File("other name")));

        Assert.Equal(2, FileFacts.Of(file)?.Links);
        Assert.Equal(2, SystemCalls.WithoutStatx(() => FileFacts.Of(file)?.Links, TimeSpan.FromSeconds(60), () => { }));
    }

    // The filter is there: statx itself is refused on its thread alone.
    [Fact]
    public void TheFilterRefusesStatxOnItsThreadAlone()
    {
        // Gives 0 on success and otherwise the error number, read straight after the call before
        // another platform call can replace it.
        int Statx() => Posix.Statx(-100, Posix.PathBytes(_folder.Path), 0, 1, new byte[256]) == 0 ? 0 : System.Runtime.InteropServices.Marshal.GetLastPInvokeError();

        Assert.Equal(Posix.NotPermitted, SystemCalls.WithoutStatx(Statx, TimeSpan.FromSeconds(60), () => { }));
        // Called directly, on the test's own thread, the same call still succeeds.
        Assert.Equal(0, Statx());
    }

    /// <summary>
    /// Gives -1 when ln does not end in time, so the caller's check for 0 fails.
    /// </summary>
    private static int Link(string file, string name)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [file, name]);
        return ln.WaitForExit(TimeSpan.FromSeconds(60)) ? ln.ExitCode : -1;
    }
}
