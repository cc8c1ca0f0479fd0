/*
 * Posts the present-receive record, with sending, parsing and failure handling inherited.
 */
namespace PuzzleBattle.Game.net;

public class APIPresentReceive(APIPresentReceiveData.RequestData request) : APIPostBase<APIPresentReceiveData.ResponseData>(APIPresentReceiveData.url, request);
