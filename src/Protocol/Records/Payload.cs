namespace PuzzleBattle.Protocol.Records;

/// <summary>The signed part of an Android receipt.</summary>
public class Payload
{
    public PurchaseData json = new();
    public string signature = "";

    public PurchaseData Json => json;

    public string Signature => signature;
}
