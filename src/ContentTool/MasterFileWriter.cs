using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using PuzzleBattle.Protocol.Crypto;
using PuzzleBattle.Protocol.Master;

namespace PuzzleBattle.ContentTool;

/// <summary>One enciphered master file as the server serves it and the client stores it.</summary>
public sealed record MasterFile(string FileName, string Text, string Hash);

/// <summary>The split files of one table, in index order.</summary>
public sealed record MasterTableFiles(string MstName, IReadOnlyList<MasterFile> Files)
{
    public string[] Hashes => Files.Select(f => f.Hash).ToArray();
}

/// <summary>
/// Turns the master source folder (one "&lt;mst_name&gt;.json" row array per table) into the
/// enciphered files "&lt;mst_name&gt;_&lt;i&gt;.txt", each <c>{"json":[...]}</c>, with their hashes.
/// Rows are checked against the client's row types so that a misspelt field fails here, not on a device.
/// </summary>
public static class MasterFileWriter
{
    /// <summary>Rows per split file; small enough that the longer tables come in several files.</summary>
    public const int DefaultRowsPerFile = 40;

    /// <summary>The manifest written beside the files: the login reply's file list.</summary>
    public const string FileListName = "file_list.json";

    public static IReadOnlyList<MasterTableFiles> Build(string sourceFolder, int rowsPerFile = DefaultRowsPerFile, Func<string, string>? encode = null)
    {
        encode ??= ConnectCode.Encode;
        ArgumentOutOfRangeException.ThrowIfLessThan(rowsPerFile, 1);
        var known = MasterTableCatalogue.All.ToDictionary(t => t.MstName, StringComparer.Ordinal);
        var sources = Directory.GetFiles(sourceFolder, "*.json")
            .Select(path => Path.GetFileNameWithoutExtension(path))
            .ToHashSet(StringComparer.Ordinal);

        var unknown = sources.Where(name => !known.ContainsKey(name)).Order(StringComparer.Ordinal).ToList();
        if (unknown.Count > 0)
        {
            throw new InvalidDataException($"Master sources name no known table: {string.Join(", ", unknown)}.");
        }

        var tables = new List<MasterTableFiles>();
        foreach (var table in MasterTableCatalogue.All.Where(t => sources.Contains(t.MstName)))
        {
            var rows = ReadRows(Path.Combine(sourceFolder, table.MstName + ".json"), table);
            var files = new List<MasterFile>();
            for (var start = 0; start == 0 || start < rows.Count; start += rowsPerFile)
            {
                var part = new JObject { ["json"] = new JArray(rows.Skip(start).Take(rowsPerFile)) };
                var text = encode(part.ToString(Formatting.None));
                files.Add(new MasterFile(string.Format(CultureInfo.InvariantCulture, table.FileNameFormat, files.Count), text, Hash(text)));
            }

            tables.Add(new MasterTableFiles(table.MstName, files));
        }

        return tables;
    }

    /// <summary>Writes every file and the file list into <paramref name="outFolder"/>.</summary>
    public static void Write(IReadOnlyList<MasterTableFiles> tables, string outFolder)
    {
        Directory.CreateDirectory(outFolder);
        foreach (var file in tables.SelectMany(t => t.Files))
        {
            File.WriteAllText(Path.Combine(outFolder, file.FileName), file.Text);
        }

        var list = new JArray(tables.Select(t => new JObject { ["mst_name"] = t.MstName, ["hash"] = new JArray(t.Hashes) }));
        File.WriteAllText(Path.Combine(outFolder, FileListName), list.ToString(Formatting.Indented));
    }

    /// <summary>Lower-case MD5 of the stored text: equal content, equal hash.</summary>
    public static string Hash(string text) => BundleBuilder.Hash(Encoding.UTF8.GetBytes(text));

    private static List<JObject> ReadRows(string path, MasterTableCatalogue.Table table)
    {
        JArray array;
        try
        {
            array = JArray.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: not a JSON row array: {e.Message}", e);
        }

        var ids = new HashSet<int>();
        var rows = new List<JObject>();
        foreach (var token in array)
        {
            if (token is not JObject row)
            {
                throw new InvalidDataException($"{Path.GetFileName(path)}: every row must be an object.");
            }

            MasterRow parsed;
            try
            {
                parsed = (MasterRow)(row.ToObject(table.RowType, ContentJson.Strict) ?? throw new InvalidDataException("empty row"));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{Path.GetFileName(path)}: row {row["id"]}: {e.Message}", e);
            }

            if (!ids.Add(parsed.id))
            {
                throw new InvalidDataException($"{Path.GetFileName(path)}: two rows with id {parsed.id}.");
            }

            rows.Add(row);
        }

        return rows;
    }
}
