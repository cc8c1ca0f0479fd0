namespace PuzzleBattle.Protocol.Records;

/// <summary>What the store layer and the server agree on about a purchase.</summary>
public static class StoreCodes
{
    /// <summary>The default start of every developer payload: 13 characters.</summary>
    public const string DefaultDeveloperPayloadPrefix = "PUZZLEBATTLE-";

    /// <summary>Error code with which the server refuses a receipt it has already credited to another account.</summary>
    public const int ReceiptUsedCode = 1000150;
}
