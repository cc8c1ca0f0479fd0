/*
 * Describes three calls, each a path constant with a request and a reply: fetching the asset and
 * API addresses, registering a nickname, and user/filter, whose reply adds nothing to
 * ResponseBase.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIGetUrlData
{
    public const string url = "geturl";

    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
        public string asset = "";
        public string api = "";
    }
}

public class APIRegisterData
{
    public const string url = "register";

    public class RequestData : RequestBase
    {
        public string nickname = "";
    }

    public class ResponseData : ResponseBase
    {
        public int user_id;
        public int table_allocate_value;
    }
}

public class APIUserFilterData
{
    public const string url = "user/filter";

    /// <summary>
    /// Does not derive from RequestBase, so it carries no retry_id.
    /// </summary>
    public class RequestData
    {
    }

    public class ResponseData : ResponseBase
    {
    }
}
