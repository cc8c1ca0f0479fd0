using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PuzzleBattle.Game;

public class APICheckJsonDownloadData
{
    public static string url = GameSettings.AssetsCheckFileName;

    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        public Data[] list = [];
    }

    /// <summary>One entry of the asset check list.</summary>
    public class Data
    {
        public string hash = "";
        public string name = "";
        public int version;
        public string asset_path = "";
    }
}

/// <summary>The asset check list on the content host; its reply is plain JSON.</summary>
public class APICheckJsonDownload : APIPostBase<APICheckJsonDownloadData.ResponseData>
{
    public APICheckJsonDownload(APICheckJsonDownloadData.RequestData request) : base(APICheckJsonDownloadData.url, request)
    {
        _notEncrypt = true;
    }

    protected override string GetHostURL() => GameSettings.GetAssetBundleDownloadPath();

    protected override string? ReplyProblem(string json) => ListProblem(json);

    // A reply without its list (an error page, an enveloped record) would read as "nothing to download".
    internal static string? ListProblem(string json)
    {
        if (JsonRecord.ParseToken(json) is not JObject root || root["list"] is not JArray list)
        {
            return "no list";
        }

        foreach (var entry in list)
        {
            if (entry is not JObject row
                || row["name"]?.Type != JTokenType.String || row["hash"]?.Type != JTokenType.String
                || row["asset_path"]?.Type != JTokenType.String || row["version"]?.Type != JTokenType.Integer)
            {
                return "an entry without its name, hash, version and path";
            }
        }

        return null;
    }
}

public class APIResourceDownloadData
{
    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        [JsonIgnore]
        public byte[] bytes = [];
    }
}

/// <summary>One asset file from the content host, delivered as the bytes received.</summary>
public class APIResourceDownload : APIPostBase<APIResourceDownloadData.ResponseData>
{
    public APIResourceDownload(APIResourceDownloadData.RequestData request, string path) : base(path, request)
    {
        _isBinary = true;
        _isAnimation = false;
    }

    protected override void ConnectSuccess(APIResourceDownloadData.ResponseData response) => response.bytes = ResponseBytes;

    protected override string GetHostURL() => GameSettings.GetAssetBundleDownloadPath();
}

public class APIImageDownloadData
{
    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        [JsonIgnore]
        public byte[] bytes = [];
    }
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
