namespace PuzzleBattle.Game;

public class APIRaid(APIRaidData.RequestData request) : APIPostBase<APIRaidData.ResponseData>(APIRaidData.url, request);
