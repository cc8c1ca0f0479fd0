using System.Text;
using PuzzleBattle.Content;

namespace PuzzleBattle.Game.Tests;

/// <summary>A master folder of its own, filled from the sample content or from hand-made rows.</summary>
internal sealed class MasterFixture : IDisposable
{
    public MasterFixture()
    {
        Folder = Directory.CreateTempSubdirectory("master-").FullName;
        Manager = MasterDataManager.Instance;
        Manager.Store = new MasterFileStore(Folder, Decode);
        Manager.ListedFiles = name => Listed.TryGetValue(name, out var count) ? count : null;
        Manager.ForgetHash = (name, index) => Forgotten.Add($"{name}_{index}");
    }

    public string Folder { get; }

    public MasterDataManager Manager { get; }

    public Dictionary<string, int> Listed { get; } = new();

    public List<string> Forgotten { get; } = new();

    public static string Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public static string Decode(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>Writes the sample tables as the content tool makes them and lists them all.</summary>
    public MasterFixture WithSample(int rowsPerFile = MasterFileWriter.DefaultRowsPerFile)
    {
        var tables = MasterFileWriter.Build(ContentFolders.Master, Encode, rowsPerFile);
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
        File.WriteAllText(Path.Combine(Folder, $"{mstName}_{index}.txt"), Encode("{\"json\":[" + string.Join(",", rows) + "]}"));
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
        Directory.Delete(Folder, recursive: true);
    }
}
