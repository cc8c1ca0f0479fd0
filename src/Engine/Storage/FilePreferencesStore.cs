using System.Globalization;
using System.Text.Json;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file. Every change is written (there is no save step at exit) atomically,
/// together with a copy beside it ("&lt;file&gt;.last"), so a crash during a write leaves the previous values
/// intact. A change outside a frame is written at once; the changes made on the main thread during a frame of
/// the current host are written together once, as that frame ends, before the next frame or anything after it runs. A file that cannot be read is kept aside as "&lt;file&gt;.damaged" (or the next free
/// "&lt;file&gt;.damaged-N", never over an earlier one) and the store falls back to the copy; only when that is
/// unreadable too does it start empty. Either case is said once, on the notice writer (standard error by default); the
/// engine log hears it without printing it again. Both missing is a first start, unless the caller knows the values
/// were kept there before: then it is a loss and said as one.
/// </summary>
public sealed class FilePreferencesStore : MemoryPreferencesStore
{
    /// <summary>File name of the store inside the persistent data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    public const string DamagedSuffix = DamagedFile.Suffix;

    /// <summary>Suffix of the copy written by every save, read when the file itself is damaged.</summary>
    public const string LastGoodSuffix = ".last";

    private const int FormatVersion = 1;

    private const string Missing = "is missing";

    /// <param name="notices">Where a damaged file is said; standard error when omitted.</param>
    /// <param name="usedBefore">Whether the file's folder was evidently used before (what a run leaves beside the
    /// file is there), so that the file and its copy both missing were lost rather than never written.</param>
    public FilePreferencesStore(string filePath, TextWriter? notices = null, bool usedBefore = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _notices = notices ?? Console.Error;
        lock (Gate)
        {
            Load(Open(usedBefore));
        }
    }

    public string FilePath { get; }

    /// <summary>The copy beside the file that every save writes too.</summary>
    public string LastGoodPath => FilePath + LastGoodSuffix;

    private readonly TextWriter _notices;

    /// <summary>Test seam: runs between the complete temporary file and the rename.</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>
    /// Writes the whole store now, so a file that cannot be written is known at start rather than at the first
    /// change; throws what the file system said.
    /// </summary>
    /// <exception cref="IOException">The file or its copy cannot be written.</exception>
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

    /// <summary>Opens the store file in the persistent data folder.</summary>
    public static FilePreferencesStore OpenDefault() => new(PersistentData.Resolve(DefaultFileName));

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
        AtomicFile.WriteAllBytes(LastGoodPath, bytes);
        AtomicFile.WriteAllBytes(FilePath, bytes, BeforeRename);
    }

    private List<KeyValuePair<string, PreferenceValue>> Open(bool usedBefore)
    {
        var values = Read(FilePath, out var problem);
        if (problem is null && values is not null)
        {
            return values;
        }

        // A missing file beside its last good copy was lost (deleted, or a save cut short): the copy holds the account.
        if (problem is null)
        {
            if (!File.Exists(LastGoodPath))
            {
                if (usedBefore)
                {
                    Lost(fileDamaged: false, copyDamaged: false, $"{FilePath} and its last good copy {LastGoodPath} are missing");
                }

                return [];
            }

            problem = Missing;
        }

        var fallback = Read(LastGoodPath, out var copyProblem);
        if (fallback is not null && copyProblem is null)
        {
            Notice($"preferences file {FilePath} {problem}; its last good copy {LastGoodPath} is used instead.");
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

        Lost(fileDamaged: problem != Missing, copyDamaged: copyProblem is not null, $"{FilePath} {problem}, and its last good copy {copyProblem ?? Missing}");
        return [];
    }

    // The account ids are among the values: what they were is gone from this device, and only a take-over brings it back.
    private void Lost(bool fileDamaged, bool copyDamaged, string details) =>
        Notice($"the preferences in {Path.GetDirectoryName(FilePath)} could not be read ({(fileDamaged == copyDamaged ? "both copies " + (fileDamaged ? "damaged" : "gone") : "one copy damaged, the other gone")}): the account kept there is no longer known to this device, " +
            "and a new player starts with empty preferences. To get it back, take it over from the title's registration box with its user id and " +
            $"take-over password, if one was set. What was found: {details}.");

    private void Notice(string text)
    {
        EngineLog.WarningSaidElsewhere(text);
        lock (_notices)
        {
            _notices.WriteLine("PuzzleBattle: warning: " + text);
            _notices.Flush();
        }
    }

    /// <summary>The values of <paramref name="path"/>; null when it is missing or unreadable, and then <paramref name="problem"/> says why.</summary>
    private static List<KeyValuePair<string, PreferenceValue>>? Read(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({e.Message})";
            return null;
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            var aside = DamagedFile.KeepAside(path);
            problem = aside is null ? $"is damaged ({e.Message})" : $"is damaged ({e.Message}) and was kept as {aside}";
            return null;
        }
    }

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

    private static byte[] Serialize(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values)
    {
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

        return buffer.ToArray();
    }
}
