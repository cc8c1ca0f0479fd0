/*
 * Posts the raid record and reads its reply through inherited behaviour.
 */
namespace PuzzleBattle.Game.net;

public class APIRaid(APIRaidData.RequestData request) : APIPostBase<APIRaidData.ResponseData>(APIRaidData.url, request);
