/*
 * Posts the announcement list request; APIPostBase does the work.
 */
namespace PuzzleBattle.Game.net;

public class APIAnnouncementList(APIAnnouncementListData.RequestData request) : APIPostBase<APIAnnouncementListData.ResponseData>(APIAnnouncementListData.url, request);
