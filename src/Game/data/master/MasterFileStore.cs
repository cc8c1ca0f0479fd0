using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.data.master;

/// <summary>
/// The master files kept on the device: exactly the enciphered text the server sent, one file per
/// table and split index, named "&lt;mst_name&gt;_&lt;i&gt;.txt" in the master folder it is given.
/// </summary>
public sealed partial class MasterFileStore(string folder)
{
    /// <summary>The master folder.</summary>
    public string Folder { get; } = folder;

    /// <summary>True for a table name that can safely become a file name: letters, digits, '_' and '-'.</summary>
    public static bool IsPlainName(string? mstName) => !string.IsNullOrEmpty(mstName) && PlainName().IsMatch(mstName);

    /// <summary>"&lt;mst_name&gt;_&lt;i&gt;.txt"; refuses a table name that is not plain.</summary>
    public static string FileName(string mstName, int index)
    {
        if (!IsPlainName(mstName))
        {
            throw new MasterDataException($"Refused master table name '{mstName}': only letters, digits, '_' and '-' may name a file.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return $"{mstName}_{index}.txt";
    }

    /// <summary>The stored file's path, through the path guard of the master folder.</summary>
    /// <exception cref="UnsafePathException">The name would leave the master folder.</exception>
    public string PathOf(string mstName, int index) => PathGuard.Combine(Folder, FileName(mstName, index));

    /// <summary>Replaces the stored file with the text as received (still enciphered). Every login deciphers and
    /// reads each stored file before trusting its hash (<see cref="IsReadable"/>), so it is written without
    /// waiting for the disk.</summary>
    public void Write(string mstName, int index, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var path = PathOf(mstName, index);
        PrivateStorage.CreateFolder(Folder);
        AtomicFile.WriteRefetchable(path, new UTF8Encoding(false).GetBytes(text));
    }

    public void Delete(string mstName, int index)
    {
        var path = PathOf(mstName, index);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The rows of one stored file; a missing, undecipherable or unparsable file is a <see cref="MasterDataException"/>.</summary>
    public T[] ReadRows<T>(string mstName, int index)
        where T : MasterRow
    {
        var path = PathOf(mstName, index);
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new MasterDataException($"Master file {FileName(mstName, index)} is missing.", e);
        }

        return ParseRows<T>(Decipher(text, FileName(mstName, index)), FileName(mstName, index));
    }

    /// <summary>True when the stored file exists, deciphers and holds a row list that reads as the table's rows.</summary>
    public bool IsReadable(string mstName, int index)
    {
        try
        {
            var path = PathOf(mstName, index);
            return File.Exists(path) && IsTableOf(mstName, ConnectCode.Decode(File.ReadAllText(path, Encoding.UTF8)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>True when a received reply deciphers into a row list that reads as the table's rows, and so may be stored.</summary>
    public static bool IsValidReply(string mstName, string text)
    {
        try
        {
            return IsTableOf(mstName, ConnectCode.Decode(text));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Rows of a deciphered master file, <c>{"json":[...]}</c>.</summary>
    internal static T[] ParseRows<T>(string json, string source)
        where T : MasterRow
    {
        return MasterRowReader.TryRead<T>(json) ?? ParseRowsBySerializer<T>(json, source);
    }

    /// <summary><see cref="ParseRows{T}"/> through the serializer alone, which judges every file that is not plain.</summary>
    internal static T[] ParseRowsBySerializer<T>(string json, string source)
        where T : MasterRow
    {
        List<T>? rows;
        try
        {
            rows = ReadTable(json, static reader => Reader.Deserialize<T>(reader)!);
        }
        catch (Exception e) when (e is JsonException or OverflowException)
        {
            throw new MasterDataException($"Master file {source} does not parse: {e.Message}", e);
        }

        return rows?.ToArray() ?? throw new MasterDataException($"Master file {source} holds no row list.");
    }

    private static string Decipher(string text, string source)
    {
        try
        {
            return ConnectCode.Decode(text);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            throw new MasterDataException($"Master file {source} does not decipher.", e);
        }
    }

    // A row of the wrong shape (a text where a number belongs) would otherwise pass here and only fail
    // when the tables load; a listed table the client does not know need only hold a row list.
    private static bool IsTableOf(string mstName, string json)
    {
        var rowType = MasterTableCatalogue.All.FirstOrDefault(t => t.MstName == mstName)?.RowType;
        return MasterRowReader.IsPlainTable(rowType, json) || IsTableBySerializer(rowType, json);
    }

    private static bool IsTableBySerializer(Type? rowType, string json)
    {
        try
        {
            return ReadTable(json, reader =>
            {
                if (rowType is null)
                {
                    reader.Skip();
                }
                else
                {
                    Reader.Deserialize(reader, rowType);
                }

                return true;
            }) is not null;
        }
        catch (Exception e) when (e is JsonException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads <c>{"json":[{...},...]}</c> in one pass, each row object through <paramref name="readRow"/> (which
    /// leaves the reader on the row's end); null when the text is not one object holding a list of row objects.
    /// A key given twice has each of its values read in turn, the last holding; comments count for nothing past the start.
    /// </summary>
    private static List<TRow>? ReadTable<TRow>(string json, Func<JsonReader, TRow> readRow)
    {
        using var reader = new RowTokens(json);
        if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
        {
            return null;
        }

        List<TRow>? rows = null;
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var isRowList = (string)reader.Value! == "json";
            if (!reader.Read())
            {
                break;
            }

            if (!isRowList)
            {
                reader.Skip();
                continue;
            }

            rows = reader.TokenType == JsonToken.StartArray ? [] : null;
            if (rows is null)
            {
                reader.Skip();
                continue;
            }

            while (reader.Read() && reader.TokenType != JsonToken.EndArray)
            {
                if (rows is not null && reader.TokenType == JsonToken.StartObject)
                {
                    rows.Add(readRow(reader));
                }
                else
                {
                    rows = null;
                    reader.Skip();
                }
            }
        }

        if (reader.TokenType != JsonToken.EndObject)
        {
            throw new JsonReaderException("The master file ends inside its object.");
        }

        if (reader.Read())
        {
            throw new JsonReaderException($"Additional text after the master file's object: {reader.TokenType}.");
        }

        return rows;
    }

    private static readonly JsonSerializer Reader = JsonSerializer.Create(new JsonSerializerSettings
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        ContractResolver = new ReflectionSetResolver(),
    });

    // Each table's fields are set a few hundred times per start: plain reflection does that sooner than compiling a
    // setter per field first, which is the serializer's default.
    private sealed class ReflectionSetResolver : DefaultContractResolver
    {
        protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);
    }

    // The tokens of the text as a parsed tree would give them to the serializer: numbers are converted by the
    // reader's general rules (1.5 into an int reads as 2), texts that look like dates stay texts, and
    // comments after the first token are passed over. Whole numbers that fit an int are handed on as ints, so the
    // serializer takes them without converting (small ones boxed once for all), and the row field names are
    // read as the same strings each time.
    private sealed class RowTokens(string json) : JsonReader
    {
        private const int SharedInts = 1024;
        private static readonly object[] Ints = [.. Enumerable.Range(-1, SharedInts + 1).Select(static i => (object)i)];
        private static readonly JsonNameTable Names = FieldNames();

        private readonly JsonTextReader text = new(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            PropertyNameTable = Names,
            ArrayPool = PooledChars.Shared,
        };

        public override bool Read()
        {
            while (text.Read())
            {
                var token = text.TokenType;
                if (token == JsonToken.Comment && TokenType != JsonToken.None)
                {
                    continue;
                }

                var value = text.Value;
                if (token == JsonToken.Integer && value is long number && number is >= int.MinValue and <= int.MaxValue)
                {
                    value = number is >= -1 and < SharedInts ? Ints[number + 1] : (int)number;
                }

                SetToken(token, value);
                return true;
            }

            SetToken(JsonToken.None);
            return false;
        }

        public override void Close()
        {
            base.Close();
            text.Close();
        }

        // The records' shared name table, with the row fields added.
        private static RecordNames FieldNames()
        {
            var names = RecordNames.Shared;
            names.Add("json");
            foreach (var table in MasterTableCatalogue.All)
            {
                foreach (var field in table.RowType.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    names.Add(field.Name);
                }
            }

            return names;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex PlainName();
}
