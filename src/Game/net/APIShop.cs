/*
 * Ties each shop request record to its reply type and path; a null record throws at construction,
 * before anything is sent.
 */
namespace PuzzleBattle.Game.net;

public class APIShopPurchase(APIShopPurchaseData.RequestData request) : APIPostBase<APIShopPurchaseData.ResponseData>(APIShopPurchaseData.url, request);

/// <summary>Nothing in the client calls it.</summary>
public class APIShopPurchasechange(APIShopPurchasechangeData.RequestData request) : APIPostBase<APIShopPurchasechangeData.ResponseData>(APIShopPurchasechangeData.url, request);
