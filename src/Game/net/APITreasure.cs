/*
 * Pairs the treasure open, set and discard records with their reply types and paths; headers are
 * built at construction, so a resend repeats them.
 */
namespace PuzzleBattle.Game.net;

public class APITreasureOpen(APITreasureOpenData.RequestData request) : APIPostBase<APITreasureOpenData.ResponseData>(APITreasureOpenData.url, request);

public class APITreasureSet(APITreasureSetData.RequestData request) : APIPostBase<APITreasureSetData.ResponseData>(APITreasureSetData.url, request);

public class APITreasureDiscard(APITreasureDiscardData.RequestData request) : APIPostBase<APITreasureDiscardData.ResponseData>(APITreasureDiscardData.url, request);
