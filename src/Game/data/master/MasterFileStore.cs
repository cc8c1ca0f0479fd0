using System.Reflection;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

/// <summary>
/// The master files kept on the device: exactly the enciphered text the server sent, one file per
/// table and split index, named "&lt;mst_name&gt;_&lt;i&gt;.txt" in the master folder.
/// </summary>
public static partial class MasterFileStore
{
    /// <summary>The master folder under the persistent data folder.</summary>
    public static string Folder => GameSettings.GetMasterDataFolderPath();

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
    public static string PathOf(string mstName, int index) => GameSettings.GetMasterDataFilePath(FileName(mstName, index));

    /// <summary>Replaces the stored file with the text as received (still enciphered). Every login deciphers and
    /// reads each stored file before trusting its hash (<see cref="IsReadable"/>), so it is written without
    /// waiting for the disk.</summary>
    public static void Write(string mstName, int index, string text)
    {
        var path = PathOf(mstName, index);
        Directory.CreateDirectory(Folder);
        FileUtility.WriteRefetchableText(path, text);
    }

    public static void Delete(string mstName, int index)
    {
        var path = PathOf(mstName, index);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Deletes a stored file and clears its stored hash, so that the next download fetches it again.</summary>
    public static void Forget(string mstName, int index)
    {
        try
        {
            Delete(mstName, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cleared hash alone makes the next download replace the file.
            EngineLog.Warning($"Master file {FileName(mstName, index)} cannot be deleted: {e.Message}");
        }

        PlayerPrefsData.SetMasterTableHash(mstName + "_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), string.Empty);
    }

    /// <summary>The rows of one stored file; a missing, undecipherable or unparsable file is a <see cref="MasterDataException"/>.</summary>
    public static T[] ReadRows<T>(string mstName, int index)
        where T : MasterRow
    {
        var path = PathOf(mstName, index);
        string text;
        try
        {
            text = FileUtility.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new MasterDataException($"Master file {FileName(mstName, index)} is missing.", e);
        }

        return ParseRows<T>(Decipher(text, FileName(mstName, index)), FileName(mstName, index));
    }

    /// <summary>True when the stored file exists, deciphers and holds a row list that reads as the table's rows.</summary>
    public static bool IsReadable(string mstName, int index)
    {
        try
        {
            var path = PathOf(mstName, index);
            return File.Exists(path) && IsTableOf(mstName, ConnectCode.Decode(FileUtility.ReadAllText(path)));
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
    public static T[] ParseRows<T>(string json, string source)
        where T : MasterRow
    {
        try
        {
            var root = JToken.Parse(json);
            if (!IsTable(root))
            {
                throw new MasterDataException($"Master file {source} holds no row list.");
            }

            return root.ToObject<MasterDataManagerExtension.JsonData<T>>(Reader)!.json;
        }
        catch (JsonException e)
        {
            throw new MasterDataException($"Master file {source} does not parse: {e.Message}", e);
        }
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
        try
        {
            var root = JToken.Parse(json);
            if (!IsTable(root))
            {
                return false;
            }

            var table = MasterTableCatalog.All.FirstOrDefault(t => t.MstName == mstName);
            if (table is not null)
            {
                root.ToObject(typeof(MasterDataManagerExtension.JsonData<>).MakeGenericType(table.RowType), Reader);
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsTable(JToken root) => root is JObject && root["json"] is JArray rows && rows.All(r => r is JObject);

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

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex PlainName();
}
