/*
 * Describes the announcement/list call; neither its request nor its reply adds fields to its base.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIAnnouncementListData
{
    public const string url = "announcement/list";

    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
    }
}
