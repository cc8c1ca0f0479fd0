/*
 * Checks that AtomicFile replaces a file whole or leaves the old one, and that preference saves
 * take the flushed way. The tests listen to the static Written event, which reports each finished
 * write with its path and whether it was flushed. The constructor subscribes and Dispose
 * unsubscribes, and Note keeps just the writes inside this test's own folder.
 */
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<(string Path, bool Flushed)> _written = [];

    public AtomicFileTests() => AtomicFile.Written += Note;

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and be called
        // for later writes.
        AtomicFile.Written -= Note;
        _folder.Dispose();
    }

    public static TheoryData<bool> Durable => new() { true, false };

    [Theory]
    [MemberData(nameof(Durable))]
    public void AWriteReplacesTheFileWholeAndOnlyTheDurableOneIsFlushed(bool durable)
    {
        var file = _folder.File("a.bin");
        // The old content is longer than the new, so bytes left over from writing in place would
        // show.
        File.WriteAllBytes(file, [9, 9, 9, 9, 9, 9]);

        Write(file, [1, 2, 3], durable, null);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
        Assert.False(File.Exists(file + AtomicFile.TemporarySuffix));
        Assert.Equal([(file, durable)], _written);
    }

    [Theory]
    [MemberData(nameof(Durable))]
    public void AWriteCutBeforeTheRenameLeavesThePreviousFileAndNoTemporary(bool durable)
    {
        var file = _folder.File("a.bin");
        File.WriteAllBytes(file, [7, 7]);

        // The hook throws before the rename. The exception reaches the caller, the temporary file
        // is removed and no write is reported.
        Assert.Throws<IOException>(() => Write(file, [1, 2, 3], durable, _ => throw new IOException("power lost")));

        Assert.Equal([7, 7], File.ReadAllBytes(file));
        Assert.False(File.Exists(file + AtomicFile.TemporarySuffix));
        Assert.Empty(_written);
    }

    [Fact]
    public void EveryPreferencesSaveIsFlushedBothFiles()
    {
        var file = _folder.File(FilePreferencesStore.DefaultFileName);
        var store = new FilePreferencesStore(file);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.DeleteKey("a");

        // No frame is running, so each of the three changes saves at once, and each save writes
        // two files: six writes.
        Assert.Equal(6, _written.Count);
        Assert.All(_written, w => Assert.True(w.Flushed));
        Assert.Equal(3, _written.Count(w => w.Path == file));
        Assert.Equal(3, _written.Count(w => w.Path == file + FilePreferencesStore.LastGoodSuffix));
    }

    /// <summary>
    /// Picks the method by the flag: WriteAllBytes reports its write as flushed, WriteRefetchable
    /// as not flushed.
    /// </summary>
    private static void Write(string path, byte[] bytes, bool durable, Action<string>? beforeRename)
    {
        if (durable)
        {
            AtomicFile.WriteAllBytes(path, bytes, beforeRename);
        }
        else
        {
            AtomicFile.WriteRefetchable(path, bytes, beforeRename);
        }
    }

    // Other tests write at the same time: only this test's folder counts.
    private void Note(string path, bool flushed)
    {
        if (path.StartsWith(_folder.Path, StringComparison.Ordinal))
        {
            lock (_written)
            {
                _written.Add((path, flushed));
            }
        }
    }
}
