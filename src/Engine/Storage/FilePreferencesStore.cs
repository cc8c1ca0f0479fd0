using System.Globalization;
using System.Text.Json;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file. Every change is written (there is no save step at exit) atomically,
/// together with a copy beside it ("&lt;file&gt;.last"), so a crash during a write leaves the previous values
/// intact. A change outside a frame is written at once; the changes made on the main thread during a frame of
/// the current host are written together once, as that frame ends, before the next frame or anything after it runs. A file that cannot be read is kept aside as "&lt;file&gt;.damaged" (or the next free
/// "&lt;file&gt;.damaged-N", never over an earlier one) and the store falls back to the copy; only when that is unreadable too does it start empty. What was found is in
/// <see cref="Found"/>: whoever opens the store knows whether values kept there matter, and says what became of them
/// (<see cref="OpenDefault"/> tells the engine log).
/// </summary>
public sealed class FilePreferencesStore : MemoryPreferencesStore
{
    /// <summary>File name of the store inside the persistent data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    public const string DamagedSuffix = DamagedFile.Suffix;

    /// <summary>Suffix of the copy written by every save, read when the file itself is damaged.</summary>
    public const string LastGoodSuffix = ".last";

    /// <summary>
    /// The most a preferences file may take, read or written. A few dozen short values take a few kilobytes; the bound
    /// keeps every file the store reads one it can write back whole, far below the JSON writer's own limit (a value of
    /// more than 166,666,666 characters, which it refuses with an exception).
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    private const int FormatVersion = 1;

    /// <summary>Opens the store at <paramref name="filePath"/>, restoring the file from its copy when needed; <see cref="Found"/> says how.</summary>
    public FilePreferencesStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        lock (Gate)
        {
            Load(Open(out var found));
            Found = found;
        }
    }

    public string FilePath { get; }

    /// <summary>The copy beside the file that every save writes too.</summary>
    public string LastGoodPath => FilePath + LastGoodSuffix;

    /// <summary>What the store found of the file and its copy as it opened.</summary>
    public PreferencesFound Found { get; }

    /// <summary>Test seam: runs between the complete temporary file and the rename.</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>
    /// Writes the whole store now, so a file that cannot be written is known at start rather than at the first
    /// change; throws what the file system said.
    /// </summary>
    /// <exception cref="IOException">The file or its copy cannot be written, or the values would take more than <see cref="MaxFileBytes"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its copy may not be written.</exception>
    public void CheckWritable()
    {
        lock (Gate)
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                PrivateStorage.CreateFolder(folder);
            }

            Save(Serialize(Snapshot()));
        }
    }

    /// <summary>Opens the store file in the persistent data folder; values found there but not readable are logged as
    /// lost, and a file read back from its copy as such.</summary>
    public static FilePreferencesStore OpenDefault()
    {
        var store = new FilePreferencesStore(PersistentData.Resolve(DefaultFileName));
        if (store.Found.Lost)
        {
            EngineLog.Warning($"Preferences could not be read and start empty: {store.Found}");
        }
        else if (store.Found.LastGood is { State: PreferencesCopyState.Read } copy)
        {
            EngineLog.Warning($"Preferences file {store.Found.File}; its last good copy {copy.Path} is used instead.");
        }

        return store;
    }

    private bool _savePending;
    private Action? _savePendingAction;

    protected override void OnChanged()
    {
        if (_savePending)
        {
            return;
        }

        if (Host.Current is { } host && host.TryRunAfterFrame(_savePendingAction ??= SavePending))
        {
            _savePending = true;
            return;
        }

        SaveNow();
    }

    /// <summary>Writes the changes of this frame now rather than as the frame ends, for a value that must be on
    /// disk before what follows leaves the device.</summary>
    public void Flush() => SavePending();

    private void SavePending()
    {
        lock (Gate)
        {
            if (_savePending)
            {
                _savePending = false;
                SaveNow();
            }
        }
    }

    private void SaveNow()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                PrivateStorage.CreateFolder(folder);
            }

            Save(Serialize(Snapshot()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and the next change writes the whole store again.
            EngineLog.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

    // The copy first: at every moment of a save at least one of the two files is whole.
    private void Save(byte[] bytes)
    {
        KeepAsideIfNotAFile(LastGoodPath);
        AtomicFile.WriteAllBytes(LastGoodPath, bytes);
        AtomicFile.WriteAllBytes(FilePath, bytes, BeforeRename);
    }

    // The copy is not read while the file reads well (the file itself is looked at as it is read): a FIFO or a device
    // there, which the save's rename would replace, is kept by name as a damaged copy is.
    private static void KeepAsideIfNotAFile(string path)
    {
        if (FileFacts.Of(path)?.NotAFile is { } kind && DamagedFile.KeepAside(path) is { } aside)
        {
            EngineLog.Warning($"Preferences file {path} is {kind}, not a file; it was kept as {aside}.");
        }
    }

    private List<KeyValuePair<string, PreferenceValue>> Open(out PreferencesFound found)
    {
        var values = Read(FilePath, out var file);
        if (values is not null)
        {
            found = new(file, null);
            return values;
        }

        // A file missing or unreadable beside its last good copy was lost (deleted, damaged, a save cut short): the copy holds its values.
        var fallback = Read(LastGoodPath, out var copy);
        found = new(file, copy);
        if (fallback is null)
        {
            return [];
        }

        try
        {
            Save(Serialize(fallback));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences could not be restored to {FilePath}: {e.Message}");
        }

        return fallback;
    }

    /// <summary>The values of <paramref name="path"/>; null when it is missing or unreadable, as <paramref name="found"/> says.</summary>
    private static List<KeyValuePair<string, PreferenceValue>>? Read(string path, out PreferencesCopyFound found)
    {
        byte[]? bytes;
        try
        {
            if (!File.Exists(path))
            {
                found = new(path, PreferencesCopyState.Missing);
                return null;
            }

            // A FIFO would hold the open until a writer comes, a device gives bytes without end: neither is read.
            if (FileFacts.Of(path)?.NotAFile is { } kind)
            {
                found = new(path, PreferencesCopyState.Damaged, $"{kind}, not a file", DamagedFile.KeepAside(path));
                return null;
            }

            bytes = ReadBounded(path, out var length);
            if (bytes is null)
            {
                // A larger file is none this store wrote; no more of it than the bound is read into memory.
                found = new(path, PreferencesCopyState.Damaged, TooLarge(length), DamagedFile.KeepAside(path));
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            found = new(path, PreferencesCopyState.Unreadable, e.Message);
            return null;
        }

        try
        {
            // Values the store could not write back whole would fail every later save: such a file is damaged too.
            var values = Parse(bytes);
            Serialize(values);
            found = new(path, PreferencesCopyState.Read);
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            found = new(path, PreferencesCopyState.Damaged, e.Message, DamagedFile.KeepAside(path));
            return null;
        }
    }

    /// <summary>The file's bytes, or null when it holds more than <see cref="MaxFileBytes"/> (its length, or as much as was read, in <paramref name="length"/>).</summary>
    private static byte[]? ReadBounded(string path, out long length)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var bytes = new MemoryStream();
        var chunk = new byte[81920];
        while (bytes.Length <= MaxFileBytes && stream.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxFileBytes + 1 - bytes.Length)) is var read and > 0)
        {
            bytes.Write(chunk, 0, read);
        }

        length = Math.Max(bytes.Length, stream.CanSeek ? stream.Length : 0);
        return bytes.Length > MaxFileBytes ? null : bytes.ToArray();
    }

    private static string TooLarge(long bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes, more than the {MaxFileBytes} a preferences file may take");

    private static List<KeyValuePair<string, PreferenceValue>> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.GetInt32() != FormatVersion
            || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("unknown layout");
        }

        var result = new List<KeyValuePair<string, PreferenceValue>>();
        foreach (var entry in values.EnumerateObject())
        {
            result.Add(new(entry.Name, ParseValue(entry.Name, entry.Value)));
        }

        return result;
    }

    private static PreferenceValue ParseValue(string key, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            if (element.TryGetProperty("int", out var i))
            {
                return PreferenceValue.OfInt(i.GetInt32());
            }

            if (element.TryGetProperty("float", out var f))
            {
                return PreferenceValue.OfFloat(f.ValueKind == JsonValueKind.String
                    ? float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : f.GetSingle());
            }

            if (element.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
            {
                return PreferenceValue.OfText(t.GetString()!);
            }
        }

        throw new FormatException($"value of \"{key}\" has no known type");
    }

    // Ordinal key order, so equal values give equal bytes; a plain insertion sort of a few dozen keys.
    private static KeyValuePair<string, PreferenceValue>[] InKeyOrder(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values)
    {
        var sorted = new KeyValuePair<string, PreferenceValue>[values.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            var next = values[i];
            var j = i;
            for (; j > 0 && string.CompareOrdinal(sorted[j - 1].Key, next.Key) > 0; j--)
            {
                sorted[j] = sorted[j - 1];
            }

            sorted[j] = next;
        }

        return sorted;
    }

    /// <exception cref="IOException">The values would take more than <see cref="MaxFileBytes"/>.</exception>
    private static byte[] Serialize(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values)
    {
        // Each character takes a byte at least: values longer than the bound in characters are refused before the writer sees them.
        long characters = 0;
        foreach (var (key, value) in values)
        {
            characters += key.Length + (value.Text?.Length ?? 0);
        }

        if (characters > MaxFileBytes)
        {
            throw new IOException("the preferences would take at least " + TooLarge(characters));
        }

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in InKeyOrder(values))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Whole:
                        writer.WriteNumber("int", value.Whole);
                        break;
                    case PreferenceKind.Real when float.IsFinite(value.Real):
                        writer.WriteNumber("float", value.Real);
                        break;
                    case PreferenceKind.Real:
                        writer.WriteString("float", value.Real.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("text", value.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        if (buffer.Length > MaxFileBytes)
        {
            throw new IOException("the preferences would take " + TooLarge(buffer.Length));
        }

        return buffer.ToArray();
    }
}
