/*
 * Describes the asset check list, whose rows carry a hash, name, version and path, and two
 * downloads whose replies hold raw bytes.
 */
using Newtonsoft.Json;

namespace PuzzleBattle.Protocol.Records;

public class APICheckJsonDownloadData
{
    public const string url = "CheckData.json";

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

/// <summary>
/// Has no url constant, so the address must come from elsewhere.
/// </summary>
public class APIResourceDownloadData
{
    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        /// <summary>
        /// Newtonsoft skips this field when reading and writing, so code must assign it; until then
        /// it is empty.
        /// </summary>
        [JsonIgnore]
        public byte[] bytes = [];
    }
}

public class APIImageDownloadData
{
    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        /// <summary>
        /// Outside the JSON too, as in APIResourceDownloadData.
        /// </summary>
        [JsonIgnore]
        public byte[] bytes = [];
    }
}
