namespace PuzzleBattle.Protocol.Records;

public class APIAnnouncementListData
{
    public static string url = "announcement/list";

    public class RequestData : RequestBase
    {
    }

    public class ResponseData : ResponseBase
    {
    }
}
