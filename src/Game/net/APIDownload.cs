using Newtonsoft.Json;

namespace PuzzleBattle.Game.net;

/// <summary>The asset check list on the content host; its reply is plain JSON.</summary>
public class APICheckJsonDownload : APIPostBase<APICheckJsonDownloadData.ResponseData>
{
    public APICheckJsonDownload(APICheckJsonDownloadData.RequestData request) : base(APICheckJsonDownloadData.url, request)
    {
        _notEncrypt = true;
    }

    protected override string GetHostURL() => GameSettings.GetAssetBundleDownloadPath();

    protected override string? ReplyProblem(string json) => ListProblem(json);

    private const string NoList = "no list";

    // A reply without its list (an error page, an enveloped record) would read as "nothing to download". Read in
    // one streaming pass with the rules of a parsed tree: a key given twice holds its last value, and comments
    // count for nothing past the first token.
    internal static string? ListProblem(string json)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
            {
                return NoList;
            }

            bool? complete = null;
            while (ReadContent(reader) && reader.TokenType == JsonToken.PropertyName)
            {
                var isList = (string)reader.Value! == "list";
                if (!ReadContent(reader))
                {
                    return NoList;
                }

                if (!isList)
                {
                    reader.Skip();
                    continue;
                }

                if (reader.TokenType != JsonToken.StartArray)
                {
                    complete = null;
                    reader.Skip();
                    continue;
                }

                complete = true;
                while (ReadContent(reader) && reader.TokenType != JsonToken.EndArray)
                {
                    if (reader.TokenType != JsonToken.StartObject)
                    {
                        complete = false;
                        reader.Skip();
                    }
                    else if (!IsCompleteEntry(reader))
                    {
                        complete = false;
                    }
                }
            }

            if (reader.TokenType != JsonToken.EndObject || ReadContent(reader))
            {
                return NoList;
            }

            return complete switch
            {
                null => NoList,
                false => "an entry without its name, hash, version and path",
                true => null,
            };
        }
        catch (JsonException)
        {
            return NoList;
        }
    }

    // The reader stands on the entry's start and is left on its end.
    private static bool IsCompleteEntry(JsonReader reader)
    {
        JsonToken name = default, hash = default, version = default, path = default;
        while (ReadContent(reader) && reader.TokenType == JsonToken.PropertyName)
        {
            var key = (string)reader.Value!;
            if (!ReadContent(reader))
            {
                return false;
            }

            switch (key)
            {
                case "name": name = reader.TokenType; break;
                case "hash": hash = reader.TokenType; break;
                case "version": version = reader.TokenType; break;
                case "asset_path": path = reader.TokenType; break;
            }

            reader.Skip();
        }

        return name == JsonToken.String && hash == JsonToken.String && path == JsonToken.String && version == JsonToken.Integer;
    }

    private static bool ReadContent(JsonReader reader)
    {
        do
        {
            if (!reader.Read())
            {
                return false;
            }
        }
        while (reader.TokenType == JsonToken.Comment);

        return true;
    }
}

/// <summary>
/// One asset file from the content host, delivered as the bytes received; given the check list's MD5, bytes that
/// do not match it are a failed download.
/// </summary>
public class APIResourceDownload : APIPostBase<APIResourceDownloadData.ResponseData>
{
    private readonly string? _expectedHash;

    public APIResourceDownload(APIResourceDownloadData.RequestData request, string path, string? expectedHash = null) : base(path, request)
    {
        _isBinary = true;
        _isAnimation = false;
        _expectedHash = expectedHash;
    }

    protected override void ConnectSuccess(APIResourceDownloadData.ResponseData response) => response.bytes = ResponseBytes;

    protected override string? FileProblem(byte[] bytes) =>
        _expectedHash is null || FileUtility.CheckHashMD5(_expectedHash, bytes)
            ? null
            : $"its MD5 {FileUtility.GetHashMD5(bytes)} is not the listed {_expectedHash}";

    protected override string GetHostURL() => GameSettings.GetAssetBundleDownloadPath();
}

/// <summary>A picture from a whole address given by the caller; nothing in the client builds it.</summary>
public class APIImageDownload : APIPostBase<APIImageDownloadData.ResponseData>
{
    public APIImageDownload(APIImageDownloadData.RequestData request, string path) : base(path, request)
    {
        _isBinary = true;
        _isAnimation = false;
    }

    protected override void ConnectSuccess(APIImageDownloadData.ResponseData response) => response.bytes = ResponseBytes;

    protected override string GetHostURL() => "";
}
