/*
 * Binds the mission order and receive records to their paths; sending, retries and failure boxes
 * are inherited.
 */
namespace PuzzleBattle.Game.net;

public class APIMissionOrder(APIMissionOrderData.RequestData request) : APIPostBase<APIMissionOrderData.ResponseData>(APIMissionOrderData.url, request);

public class APIMissionReceive(APIMissionReceiveData.RequestData request) : APIPostBase<APIMissionReceiveData.ResponseData>(APIMissionReceiveData.url, request);
