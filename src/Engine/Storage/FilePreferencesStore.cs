using System.Globalization;
using System.Text.Json;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file. Every change is written at once (there is no save step at exit),
/// atomically, so a crash during a write leaves the previous values intact. A file that cannot be read
/// is reported in the engine log, kept aside as "&lt;file&gt;.damaged" and the store starts empty.
/// </summary>
public sealed class FilePreferencesStore : MemoryPreferencesStore
{
    /// <summary>File name of the store inside the persistent data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    public const string DamagedSuffix = ".damaged";

    private const int FormatVersion = 1;

    public FilePreferencesStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        lock (Gate)
        {
            Load(Read(FilePath));
        }
    }

    public string FilePath { get; }

    /// <summary>Test seam: runs between the complete temporary file and the rename.</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>Opens the store file in the persistent data folder.</summary>
    public static FilePreferencesStore OpenDefault() => new(PersistentData.Resolve(DefaultFileName));

    protected override void OnChanged()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.WriteAllBytes(FilePath, Serialize(Snapshot()), BeforeRename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and the next change writes the whole store again.
            EngineLog.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

    private static IEnumerable<KeyValuePair<string, PreferenceValue>> Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return [];
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Preferences file {path} could not be read, starting empty: {e.Message}");
            return [];
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Warning($"Preferences file {path} is damaged, starting empty: {e.Message}");
            KeepAside(path);
            return [];
        }
    }

    // The damaged file is moved out of the way so the next write does not destroy what may still be recovered.
    private static void KeepAside(string path)
    {
        try
        {
            File.Move(path, path + DamagedSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Damaged preferences file {path} could not be kept aside: {e.Message}");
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

    private static byte[] Serialize(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteNumber("int", value.Int);
                        break;
                    case PreferenceKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber("float", value.Float);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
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
