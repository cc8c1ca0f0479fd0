namespace PuzzleBattle.Game;

public class APIAnnouncementList(APIAnnouncementListData.RequestData request) : APIPostBase<APIAnnouncementListData.ResponseData>(APIAnnouncementListData.url, request);
