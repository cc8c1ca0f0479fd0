using Microsoft.Data.Sqlite;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.Testing;

/// <summary>
/// A device and its server as a stopped app left them: the data folder's files, the preferences and the server's
/// store. Taken once from a harness that walked the road, it puts later harnesses where that walk ended.
/// </summary>
internal sealed class RoadSnapshot : IDisposable
{
    private readonly Dictionary<string, byte[]> _files;
    private readonly IReadOnlyList<KeyValuePair<string, PreferenceValue>> _preferences;
    private readonly SqliteConnection _store;

    private RoadSnapshot(Dictionary<string, byte[]> files, IReadOnlyList<KeyValuePair<string, PreferenceValue>> preferences, SqliteConnection store)
    {
        _files = files;
        _preferences = preferences;
        _store = store;
    }

    /// <summary>Takes the harness's device and server; its app must have ended.</summary>
    public static RoadSnapshot Take(RoadHarness road)
    {
        if (road.Host is not null)
        {
            throw new InvalidOperationException("the app still runs");
        }

        var files = Directory.EnumerateFiles(road.DataFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(road.DataFolder, f), File.ReadAllBytes, StringComparer.Ordinal);
        var store = new SqliteConnection("Data Source=:memory:");
        store.Open();
        lock (road.Server.State.Gate)
        {
            road.Server.State.Db.BackupDatabase(store);
        }

        return new RoadSnapshot(files, road.Store.Values, store);
    }

    /// <summary>Puts the kept device and server into a fresh harness whose app has not started.</summary>
    public void Restore(RoadHarness road)
    {
        if (road.Host is not null || road.Server.State.Players.Count > 0)
        {
            throw new InvalidOperationException("the harness is not fresh");
        }

        foreach (var (name, bytes) in _files)
        {
            var path = Path.Combine(road.DataFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        road.Store.Replace(_preferences);
        lock (_store)
        {
            lock (road.Server.State.Gate)
            {
                _store.BackupDatabase(road.Server.State.Db);
            }
        }
    }

    public void Dispose() => _store.Dispose();
}

/// <summary>Preferences in memory whose values can be read out and put back whole.</summary>
internal sealed class KeptPreferencesStore : MemoryPreferencesStore
{
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Values
    {
        get
        {
            lock (Gate)
            {
                return Snapshot();
            }
        }
    }

    public void Replace(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        lock (Gate)
        {
            Load(values);
        }
    }
}
