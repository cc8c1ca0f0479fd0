namespace PuzzleBattle.Protocol.Records;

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
