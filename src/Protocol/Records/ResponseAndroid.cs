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
