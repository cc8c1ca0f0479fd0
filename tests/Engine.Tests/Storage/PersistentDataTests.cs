/*
 * Checks the process-wide data folder and the preferences store that lives in it by default. Both
 * are static state, so these tests run in a collection of their own and Dispose resets both after
 * each one. A test first points PersistentData at its temporary folder, and then resolves, writes
 * or deletes by relative path or opens the default store there.
 */
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Tests.Storage;

/// <summary>
/// Without parallel running, no other collection can see or change the static folder and store
/// while these tests have them set.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PersistentDataCollection
{
    public const string Name = "Persistent data folder";
}

[Collection(PersistentDataCollection.Name)]
public sealed class PersistentDataTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // The static state is put back before the folder is deleted, so nothing still points into
        // it.
        Preferences.Reset();
        PersistentData.ResetFolder();
        _folder.Dispose();
    }

    [Fact]
    public void DefaultsToTheLocalApplicationDataFolder()
    {
        PersistentData.ResetFolder();
        // DoNotVerify gives the path even where the folder does not exist yet.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(local, "PuzzleBattle"), PersistentData.FolderPath);
    }

    [Fact]
    public void ResolvesGuardedPathsUnderTheSetFolder()
    {
        // The trailing separator is dropped, so FolderPath compares equal to the plain path.
        PersistentData.SetFolder(_folder.Path + Path.DirectorySeparatorChar);
        Assert.Equal(_folder.Path, PersistentData.FolderPath);
        Assert.Equal(Path.Combine(_folder.Path, "MasterData", "mst_unit_0.txt"), PersistentData.Resolve("MasterData/mst_unit_0.txt"));
        Assert.Throws<UnsafePathException>(() => PersistentData.Resolve("../elsewhere"));
    }

    [Fact]
    public void WritesAndDeletesOnlyInsideTheFolder()
    {
        PersistentData.SetFolder(_folder.Path);
        // None of these subfolders exists yet; the write creates them and returns the full path.
        var path = PersistentData.WriteAllBytes("data/DownloadData/Text/Data.dat", [1, 2]);
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(path));

        PersistentData.DeleteFile("data/DownloadData/Text/Data.dat");
        // Deleting a file that is already gone is no error, and the same holds for the folder
        // below.
        PersistentData.DeleteFile("data/DownloadData/Text/Data.dat");
        Assert.False(File.Exists(path));
        PersistentData.DeleteDirectory("data");
        PersistentData.DeleteDirectory("data");
        Assert.False(Directory.Exists(_folder.File("data")));

        var outside = _folder.Path + "-outside";
        // Aims at a sibling folder that does not exist, so the check below would find it if
        // anything had been created before the refusal.
        Assert.Throws<UnsafePathException>(() => PersistentData.WriteAllBytes("../" + Path.GetFileName(outside) + "/x", [1]));
        Assert.Throws<UnsafePathException>(() => PersistentData.DeleteFile("/etc/hosts"));
        // "a/.." leads back to the data folder itself. It is refused, or the whole folder would be
        // deleted.
        Assert.Throws<UnsafePathException>(() => PersistentData.DeleteDirectory("a/.."));
        Assert.False(Directory.Exists(outside));
        Assert.True(Directory.Exists(_folder.Path));
    }

    [Fact]
    public void DefaultStoreLivesInTheFolderAndFollowsItUntilReplaced()
    {
        PersistentData.SetFolder(_folder.Path);
        Preferences.Reset();

        // With nothing set, the store is the file in the current folder.
        Preferences.Current.SetString("k", "here");
        // A separate store opened on the expected path proves where the value was written.
        Assert.Equal("here", new FilePreferencesStore(_folder.File(FilePreferencesStore.DefaultFileName)).GetString("k"));

        var other = Path.Combine(_folder.Path, "other");
        PersistentData.SetFolder(other);
        // The default store now reads the new folder, and the old folder's values are not carried
        // over.
        Assert.False(Preferences.Current.HasKey("k"));
        Preferences.Current.SetInt("n", 1);
        Assert.True(File.Exists(Path.Combine(other, FilePreferencesStore.DefaultFileName)));
    }

    // The default store's opener is the engine: it tells the log, once, what became of values it could not read.
    [Theory]
    [InlineData(false, "Preferences could not be read and start empty")]
    [InlineData(true, "its last good copy")]
    public void TheDefaultStoreLogsPreferencesItCouldNotReadOnce(bool copy, string said)
    {
        PersistentData.SetFolder(_folder.Path);
        var path = _folder.File(FilePreferencesStore.DefaultFileName);
        if (copy)
        {
            // A save also writes the last good copy, which outlives the damage done to the file
            // below.
            new FilePreferencesStore(path).SetString("k", "kept");
        }

        // Valid JSON, but not the object a preferences file holds, so it counts as damaged.
        File.WriteAllText(path, "[]");

        using var log = PuzzleBattle.Engine.Logging.EngineLog.Capture();
        var store = FilePreferencesStore.OpenDefault();

        // With a copy, nothing is lost and "kept" comes back; without one, Lost is true and the
        // key gives its default.
        Assert.Equal((!copy, copy ? "kept" : ""), (store.Found.Lost, store.GetString("k")));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(PuzzleBattle.Engine.Logging.LogType.Warning, warning.Type);
        Assert.Contains(said, warning.Text, StringComparison.Ordinal);
        Assert.Contains(path + FilePreferencesStore.DamagedSuffix, warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void CurrentStoreIsReplaceableAndRestored()
    {
        var outer = new MemoryPreferencesStore();
        var inner = new MemoryPreferencesStore();
        // Use returns a scope that puts back the store it replaced, so nested scopes must end in
        // reverse order, as these blocks do.
        using (Preferences.Use(outer))
        {
            using (Preferences.Use(inner))
            {
                Preferences.Current.SetInt("k", 1);
            }

            Assert.Same(outer, Preferences.Current);
            // The value went to the store that was current when it was set, and the outer one
            // never saw it.
            Assert.False(outer.HasKey("k"));
            Assert.True(inner.HasKey("k"));
        }
    }
}
