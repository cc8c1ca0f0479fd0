using PuzzleBattle.Content;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Game.Tests.content;

namespace PuzzleBattle.Game.Tests;

/// <summary>
/// A persistent data folder, preferences and cipher keys of the test's own, with master files
/// made from the sample content or from hand-made rows.
/// </summary>
internal sealed class MasterFixture : IDisposable
{
    private readonly string previousFolder = PersistentData.FolderPath;
    private readonly IDisposable preferences;
    private readonly IDisposable cipher = CipherSettings.Use(TestCipherKeys.Settings);

    public MasterFixture()
    {
        DataFolder = Directory.CreateTempSubdirectory("puzzlebattle-").FullName;
        PersistentData.SetFolder(DataFolder);
        Store = new MemoryPreferencesStore();
        preferences = Preferences.Use(Store);
        Manager = MasterDataManager.Instance;
        Manager.ListedFiles = name => Listed.TryGetValue(name, out var count) ? count : null;
    }

    public string DataFolder { get; }

    public string Folder => MasterFileStore.Folder;

    public MemoryPreferencesStore Store { get; }

    public MasterDataManager Manager { get; }

    public Dictionary<string, int> Listed { get; } = new();

    /// <summary>Writes the sample tables as the content tool makes them and lists them all.</summary>
    public MasterFixture WithSample(int rowsPerFile = MasterFileWriter.DefaultRowsPerFile)
    {
        var tables = MasterFileWriter.Build(ContentFolders.Master, rowsPerFile);
        MasterFileWriter.Write(tables, Folder);
        foreach (var table in tables)
        {
            Listed[table.MstName] = table.Files.Count;
        }

        return this;
    }

    /// <summary>Stores one split file holding the given row objects (JSON text) and lists it.</summary>
    public MasterFixture WithFile(string mstName, int index, params string[] rows)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, $"{mstName}_{index}.txt"), ConnectCode.Encode("{\"json\":[" + string.Join(",", rows) + "]}"));
        Listed[mstName] = Math.Max(Listed.GetValueOrDefault(mstName), index + 1);
        return this;
    }

    public MasterFixture Initialized()
    {
        Manager.MasterDataInitialize();
        return this;
    }

    public void Dispose()
    {
        cipher.Dispose();
        preferences.Dispose();
        PersistentData.SetFolder(previousFolder);
        Directory.Delete(DataFolder, recursive: true);
    }
}
