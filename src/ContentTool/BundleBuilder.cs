using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Protocol.Crypto;
using PuzzleBattle.Protocol.Json;
using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.ContentTool;

/// <summary>One built bundle as the content host serves it and the device stores it: enciphered, with its hash.</summary>
public sealed record BuiltBundle(string AssetPath, string Name, int Version, byte[] Bytes, string Hash)
{
    /// <summary>The bundle key and device path below the download folder: "&lt;asset_path&gt;/&lt;name&gt;.dat".</summary>
    public string Key => AssetPath + "/" + Name + ".dat";

    /// <summary>The path on the content host below "Android/".</summary>
    public string HostPath => "ver_" + Version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + Key;

    public APICheckJsonDownloadData.Data ToEntry() => new() { hash = Hash, name = Name, version = Version, asset_path = AssetPath };
}

/// <summary>
/// Builds the asset bundles from the bundle source folder: "bundles.json" lists the bundles (asset path, name,
/// version, assets), the other files hold what assets take from files (text tables, data assets, templates).
/// Pictures are generated (a coloured panel with a frame), clips are names and lengths. Every bundle is enciphered
/// with the asset cipher and named by the lower-case MD5 of the enciphered bytes, which is what the device checks.
/// </summary>
public static class BundleBuilder
{
    public const string ManifestName = "bundles.json";

    /// <summary>The data-asset type a text table is read as on the device.</summary>
    public const string TextTableType = "MasterTextData";

    /// <summary>The language columns a text table may have, as the device's text-table asset names them.</summary>
    public static IReadOnlyList<string> TextTableColumns { get; } =
    [
        "Afrikaans",
        "Arabic",
        "Basque",
        "Belarusian",
        "Bulgarian",
        "Catalan",
        "Chinese",
        "Czech",
        "Danish",
        "Dutch",
        "English",
        "Estonian",
        "Faroese",
        "Finnish",
        "French",
        "German",
        "Greek",
        "Hebrew",
        "Hugarian",
        "Icelandic",
        "Indonesian",
        "Italian",
        "Japanese",
        "Korean",
        "Latvian",
        "Lithuanian",
        "Norwegian",
        "Polish",
        "Portuguese",
        "Romanian",
        "Russian",
        "SerboCroatian",
        "Slovak",
        "Slovenian",
        "Spanish",
        "Swedish",
        "Thai",
        "Turkish",
        "Ukrainian",
        "Vietnamese",
        "ChineseSimplified",
        "ChineseTraditional",
        "Unknown",
        "Hungarian",
    ];

    private static readonly HashSet<string> TextColumns = new(TextTableColumns, StringComparer.Ordinal);

    /// <summary>Builds every bundle; <paramref name="encipher"/> defaults to the asset cipher.</summary>
    /// <exception cref="InvalidDataException">A source is missing, malformed or names something unknown.</exception>
    public static IReadOnlyList<BuiltBundle> Build(string sourceFolder, Func<byte[], byte[]>? encipher = null)
    {
        encipher ??= AssetCipher.Encrypt;
        var entries = ReadManifest(sourceFolder);
        var built = new List<BuiltBundle>();
        foreach (var entry in entries.SelectMany(Expand))
        {
            var plain = BuildPlain(sourceFolder, entry);
            var bytes = encipher(plain);
            var bundle = new BuiltBundle(entry.asset_path, entry.name, entry.version, bytes, Hash(bytes));
            if (built.Any(b => b.Key == bundle.Key))
            {
                throw new InvalidDataException($"{ManifestName}: the bundle {bundle.Key} is listed twice.");
            }

            built.Add(bundle);
        }

        return built;
    }

    /// <summary>The check list as the content host sends it.</summary>
    public static string CheckList(IEnumerable<BuiltBundle> bundles) =>
        JsonRecord.Write(new APICheckJsonDownloadData.ResponseData { list = bundles.Select(b => b.ToEntry()).ToArray() });

    /// <summary>Writes the host's layout: "ver_&lt;v&gt;/&lt;key&gt;" for each bundle and "CheckData.json".</summary>
    public static void Write(IReadOnlyList<BuiltBundle> bundles, string outFolder)
    {
        foreach (var bundle in bundles)
        {
            var path = Engine.Storage.PathGuard.Combine(outFolder, bundle.HostPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bundle.Bytes);
        }

        File.WriteAllText(Path.Combine(outFolder, APICheckJsonDownloadData.url), CheckList(bundles));
    }

    /// <summary>A picture for generated content: a panel of one colour inside a darker frame.</summary>
    public static Texture Picture(string name, int width, int height, Color? color = null)
    {
        var fill = color ?? ColorOf(name);
        var pixels = new byte[width * height * 4];
        var border = Math.Max(1, Math.Min(width, height) / 16);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var edge = x < border || y < border || x >= width - border || y >= height - border;
                var shade = edge ? 0.5f : 1f;
                var i = (y * width + x) * 4;
                pixels[i] = (byte)(fill.R * shade * 255f);
                pixels[i + 1] = (byte)(fill.G * shade * 255f);
                pixels[i + 2] = (byte)(fill.B * shade * 255f);
                pixels[i + 3] = (byte)(fill.A * 255f);
            }
        }

        return new Texture(width, height, pixels, name);
    }

    private static List<ManifestBundle> ReadManifest(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, ManifestName);
        try
        {
            return JArray.Parse(File.ReadAllText(path)).ToObject<List<ManifestBundle>>(ContentJson.Strict) ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new InvalidDataException($"{ManifestName}: {e.Message}", e);
        }
    }

    // An entry with "each" stands for one bundle per value, "{id}" in its texts replaced by the value.
    private static IEnumerable<ManifestBundle> Expand(ManifestBundle entry)
    {
        if (entry.each is null)
        {
            yield return Check(entry);
            yield break;
        }

        foreach (var id in entry.each)
        {
            var json = JsonConvert.SerializeObject(entry with { each = null }).Replace("{id}", id, StringComparison.Ordinal);
            yield return Check(JsonConvert.DeserializeObject<ManifestBundle>(json)!);
        }
    }

    private static ManifestBundle Check(ManifestBundle entry)
    {
        if (!IsPlainPath(entry.asset_path) || !IsPlainPath(entry.name) || entry.name.Contains('/') || entry.version < 0)
        {
            throw new InvalidDataException($"{ManifestName}: '{entry.asset_path}/{entry.name}' is not a plain relative bundle path.");
        }

        return entry;
    }

    private static bool IsPlainPath(string text) =>
        text.Length > 0 && !text.Split('/').Any(part => part.Length == 0 || part == "." || part == "..")
        && text.IndexOfAny(['\\', ':', '\0']) < 0;

    private static byte[] BuildPlain(string sourceFolder, ManifestBundle entry)
    {
        var writer = new AssetBundleWriter();
        foreach (var asset in entry.assets)
        {
            try
            {
                Add(writer, sourceFolder, asset);
            }
            catch (Exception e) when (e is ArgumentException or JsonException or IOException or InvalidCastException)
            {
                throw new InvalidDataException($"{entry.asset_path}/{entry.name}: asset '{asset.name}': {e.Message}", e);
            }
        }

        return writer.ToBytes();
    }

    internal static void Add(AssetBundleWriter writer, string sourceFolder, ManifestAsset asset)
    {
        switch (asset.kind)
        {
            case "sprite":
                AddPicture(writer, asset);
                break;
            case "clip":
                writer.AddAudioClip(asset.name, asset.length);
                break;
            case "text":
                writer.AddText(asset.name, File.ReadAllText(Source(sourceFolder, asset), Encoding.UTF8));
                break;
            case "text_table":
                writer.AddData(asset.name, TextTableType, ReadTextTable(Source(sourceFolder, asset)));
                break;
            case "data":
                writer.AddData(asset.name, DataType(asset), ReadData(Source(sourceFolder, asset), asset.type!));
                break;
            case "template":
                var json = File.ReadAllText(Source(sourceFolder, asset));
                writer.AddTemplate(asset.name, System.Text.Json.JsonSerializer.Deserialize<ObjectData>(json, TemplateJson)!);
                break;
            case "scene":
                var roots = System.Text.Json.JsonSerializer.Deserialize<List<ObjectData>>(File.ReadAllText(Source(sourceFolder, asset)), TemplateJson)
                    ?? throw new ArgumentException("a scene lists its root objects");
                writer.AddScene(asset.name, roots);
                break;
            case "enciphered_picture":
                // A PNG file enciphered with the asset cipher, kept as raw bytes for the device to decipher and decode.
                var (pw, ph) = asset.size is [var w0, var h0] && w0 > 0 && h0 > 0 ? (w0, h0) : throw new ArgumentException("a picture needs a size [width, height]");
                var picture = Picture(asset.name, pw, ph, asset.color is null ? null : ParseColor(asset.color));
                writer.AddBytes(asset.name, AssetCipher.Encrypt(Engine.Imaging.PngEncoder.Encode(pw, ph, picture.Pixels)));
                break;
            default:
                throw new ArgumentException($"unknown asset kind '{asset.kind}'");
        }
    }

    private static readonly System.Text.Json.JsonSerializerOptions TemplateJson = new() { IncludeFields = true };

    private static void AddPicture(AssetBundleWriter writer, ManifestAsset asset)
    {
        var (width, height) = asset.size is [var w, var h] && w > 0 && h > 0 ? (w, h) : throw new ArgumentException("a sprite needs a size [width, height]");
        var color = asset.color is null ? (Color?)null : ParseColor(asset.color);
        if (asset.frames <= 1)
        {
            writer.AddSprite(Picture(asset.name, width, height, color), asset.ppu);

            // Named poses of the whole picture, each anchored at its own pivot (a fraction of the size).
            foreach (var cut in asset.cuts ?? [])
            {
                var pivot = cut.pivot is [var px, var py] && px is >= 0f and <= 1f && py is >= 0f and <= 1f
                    ? new Vector2(px * width, py * height)
                    : throw new ArgumentException($"the cut '{cut.name}' needs a pivot [x, y] of fractions from 0 to 1");
                writer.AddSprite(cut.name, asset.name, 0, 0, width, height, pivot, asset.ppu);
            }

            return;
        }

        // A sheet: one texture of the frames side by side, each frame a sprite "<name>_<i>".
        var sheet = Picture(asset.name, width * asset.frames, height, color);
        writer.AddTexture(sheet);
        for (var i = 0; i < asset.frames; i++)
        {
            writer.AddSprite(asset.name + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), asset.name, i * width, 0, width, height, new Vector2(width / 2f, height / 2f), asset.ppu);
        }
    }

    /// <summary>Rows of {"id": n, "&lt;Language&gt;": text, ...} turned into the table's columns, as JSON.</summary>
    private static string ReadTextTable(string path)
    {
        var rows = JArray.Parse(File.ReadAllText(path, Encoding.UTF8));
        var ids = new List<int>();
        var columns = new List<string>();
        foreach (var token in rows)
        {
            if (token is not JObject row || row["id"]?.Type != JTokenType.Integer)
            {
                throw new ArgumentException("every row is an object with an integer id");
            }

            foreach (var property in row.Properties().Where(p => p.Name != "id"))
            {
                if (!TextColumns.Contains(property.Name))
                {
                    throw new ArgumentException($"row {row["id"]}: no language column '{property.Name}'");
                }

                if (!columns.Contains(property.Name))
                {
                    columns.Add(property.Name);
                }
            }

            ids.Add((int)row["id"]!);
        }

        var table = new JObject { ["id"] = new JArray(ids) };
        foreach (var name in columns)
        {
            table[name] = new JArray(rows.Select(row => (string?)row[name] ?? string.Empty));
        }

        return table.ToString(Formatting.None);
    }

    private static string DataType(ManifestAsset asset) =>
        string.IsNullOrWhiteSpace(asset.type) ? throw new ArgumentException("a data asset needs a type") : asset.type;

    // The device reads the asset by its registered type; where this process knows the type too, it is checked here.
    private static string ReadData(string path, string typeName)
    {
        var data = JToken.Parse(File.ReadAllText(path, Encoding.UTF8));
        if (data is not JObject)
        {
            throw new ArgumentException("a data asset is one JSON object");
        }

        if (BundleTypes.FindData(typeName) is { } type)
        {
            data.ToObject(type, ContentJson.Strict);
        }

        return data.ToString(Formatting.None);
    }

    /// <summary>The lower-case MD5 of a file's bytes, which the device checks.</summary>
    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string Source(string sourceFolder, ManifestAsset asset) =>
        Engine.Storage.PathGuard.Combine(sourceFolder, asset.source ?? throw new ArgumentException("the asset needs a source file"));

    private static Color ParseColor(string text)
    {
        if (text.Length != 7 || text[0] != '#' || !int.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var rgb))
        {
            throw new ArgumentException($"'{text}' is not a colour of the form #RRGGBB");
        }

        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }

    // Stable per name, so a rebuild gives the same bytes and the same hash.
    private static Color ColorOf(string name)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(name));
        return new Color(0.3f + digest[0] / 400f, 0.3f + digest[1] / 400f, 0.3f + digest[2] / 400f);
    }

    /// <summary>One entry of "bundles.json".</summary>
    public sealed record ManifestBundle
    {
        public string asset_path = "";
        public string name = "";
        public int version = 1;
        public string[]? each;
        public List<ManifestAsset> assets = [];
    }

    /// <summary>One asset of a bundle: "sprite" (size, colour, frames or cuts, ppu), "clip" (length), "text",
    /// "text_table", "data" (type), "template" or "scene", the last five read from their source file, or
    /// "enciphered_picture" (size, colour: a PNG enciphered with the asset cipher).</summary>
    public sealed record ManifestAsset
    {
        public string kind = "";
        public string name = "";
        public string? source;
        public int[]? size;
        public string? color;
        public int frames;
        public float length;
        public string? type;
        public float ppu = 100f;
        public List<ManifestCut>? cuts;
    }

    /// <summary>A further sprite of a whole picture: its name and its pivot as fractions of the size.</summary>
    public sealed record ManifestCut
    {
        public string name = "";
        public float[]? pivot;
    }
}
