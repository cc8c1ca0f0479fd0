namespace PuzzleBattle.Server.Tests;

/// <summary>Some container runtimes' system call filters answer statx with EPERM: the store's start tells kinds all the same.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class StoreWithoutStatxTests : IDisposable
{
    private readonly TempFolder _folder = new("pb-store-nostatx-");

    public void Dispose() => _folder.Dispose();

    // Mended: under such a filter every path was taken for a file, and a FIFO as the store held the start for good, without a word.
    [Theory]
    [InlineData("")]
    [InlineData("-wal")]
    public void AFifoAsTheStoreOrItsLogIsRefusedByName(string suffix)
    {
        var store = _folder.File("players.db");
        if (suffix != "")
        {
            GameState.Open(store).Dispose();
        }

        var fifo = store + suffix;
        SystemCalls.MakeFifo(fifo);

        Assert.Equal("a FIFO", SystemCalls.WithoutStatx(() => FileKind.NotAFile(fifo), TimeSpan.FromSeconds(60), () => { }));
        var refused = SystemCalls.WithoutStatx(() => Record.Exception(() => GameState.Open(store).Dispose()), TimeSpan.FromSeconds(60), () => SystemCalls.LetGo(fifo));
        Assert.IsType<InvalidDataException>(refused);
        Assert.Contains($"{fifo} is a FIFO, not a file", refused.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(fifo));
    }
}
