namespace PuzzleBattle.Protocol.Records;

/// <summary>The Android store receipt: the store, the transaction and the signed purchase record.</summary>
public class ResponseAndroid : ResponseBase
{
    public string Store = "";
    public string TransactionID = "";
    public Payload Payload = new();

    public string StoreData => Store;

    public string TransactionIdData => TransactionID;

    public Payload PayloadData => Payload;
}

/// <summary>The iOS store receipt: the receipt data is a text.</summary>
public class ResponseIos : ResponseBase
{
    public string Store = "";
    public string TransactionID = "";
    public string Payload = "";

    public string StoreData => Store;

    public string TransactionIdData => TransactionID;

    public string PayloadData => Payload;
}

/// <summary>The signed part of an Android receipt.</summary>
public class Payload
{
    public PurchaseData json = new();
    public string signature = "";

    public PurchaseData Json => json;

    public string Signature => signature;
}

/// <summary>The Android store's purchase record, its seven fields in the store's order.</summary>
public class PurchaseData
{
    public string orderId = "";
    public string packageName = "";
    public string productId = "";
    public long purchaseTime;
    public int purchaseState;
    public string developerPayload = "";
    public string purchaseToken = "";

    public string OrderId => orderId;

    public string PackageName => packageName;

    public string ProductId => productId;

    public long PurchaseTime => purchaseTime;

    public int PurchaseState => purchaseState;

    public string DeveloperPayload => developerPayload;

    public string PurchaseToken => purchaseToken;
}
