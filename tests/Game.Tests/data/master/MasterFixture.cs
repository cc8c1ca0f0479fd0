using PuzzleBattle.ContentTool;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Game.Tests.content;

namespace PuzzleBattle.Game.Tests.data.master;

/// <summary>
/// A persistent data folder, preferences and cipher keys of the test's own, with master files
/// made from the sample content or from hand-made rows.
/// </summary>
internal sealed class MasterFixture : IDisposable
{
    private readonly string previousFolder = PersistentData.FolderPath;
    private readonly IDisposable preferences;
    private readonly IDisposable cipher = CipherSettings.Use(TestCipherKeys.Settings);

    private readonly TempFolder dataFolder = new("puzzlebattle-");
    private readonly Host? ownHost;

    /// <param name="withHost">Runs an engine host of the fixture's own; false uses the one a test already made.</param>
    public MasterFixture(bool withHost = true)
    {
        if (withHost)
        {
            ownHost = new Host();
            GameCatalogue.Register(ownHost);
        }

        PersistentData.SetFolder(DataFolder);
        Store = new MemoryPreferencesStore();
        preferences = Preferences.Use(Store);
        Manager = MasterDataManager.Instance;
        UserDataManager.Instance.loginResponse = Login;
    }

    public string DataFolder => dataFolder.Path;

    public string Folder => GameSettings.GetMasterDataFolderPath();

    /// <summary>The stored master files the tables are read from.</summary>
    public MasterFileStore StoredFiles => Manager.RequireFiles().Store;

    public MemoryPreferencesStore Store { get; }

    public MasterDataManager Manager { get; }

    /// <summary>The login reply whose file list names the stored files; the user model holds it.</summary>
    public APILoginData.ResponseData Login { get; } = new();

    public IReadOnlyList<MasterTableFiles> Sample { get; private set; } = [];

    /// <summary>How many files the login reply lists per table.</summary>
    public IReadOnlyDictionary<string, int> Listed => Login.master_data.db_data.file_list.ToDictionary(f => f.mst_name, f => f.hash.Length);

    /// <summary>Writes the sample tables as the content tool makes them and lists them all.</summary>
    public MasterFixture WithSample(int rowsPerFile = MasterFileWriter.DefaultRowsPerFile)
    {
        Sample = MasterFileWriter.Build(ContentFolders.Master, rowsPerFile);
        MasterFileWriter.Write(Sample, Folder);
        Login.master_data.db_data.file_list = Sample.Select(t => new APILoginData.FileList { mst_name = t.MstName, hash = t.Hashes }).ToArray();
        return this;
    }

    /// <summary>Stores one split file holding the given row objects (JSON text) and lists it.</summary>
    public MasterFixture WithFile(string mstName, int index, params string[] rows)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, $"{mstName}_{index}.txt"), ConnectCode.Encode("{\"json\":[" + string.Join(",", rows) + "]}"));
        var db = Login.master_data.db_data;
        var entry = Array.Find(db.file_list, f => f.mst_name == mstName);
        if (entry is null)
        {
            entry = new APILoginData.FileList { mst_name = mstName };
            db.file_list = [.. db.file_list, entry];
        }

        while (entry.hash.Length <= index)
        {
            entry.hash = [.. entry.hash, $"hash-{entry.hash.Length}"];
        }

        return this;
    }

    public MasterFixture Initialized()
    {
        Manager.MasterDataInitialize();
        return this;
    }

    public void Dispose()
    {
        if (UserDataManager.IsExistInstance)
        {
            UserDataManager.Instance.loginResponse = null;
        }

        cipher.Dispose();
        preferences.Dispose();
        PersistentData.SetFolder(previousFolder);
        ownHost?.Dispose();
        dataFolder.Dispose();
    }
}
