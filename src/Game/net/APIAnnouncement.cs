namespace PuzzleBattle.Game;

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

public class APIAnnouncementList(APIAnnouncementListData.RequestData request) : APIPostBase<APIAnnouncementListData.ResponseData>(APIAnnouncementListData.url, request);
