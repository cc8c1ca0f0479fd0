/*
 * Holds the purchase record that Payload carries inside an Android receipt; the fields store the
 * values and the properties read them live.
 */
namespace PuzzleBattle.Protocol.Records;

/// <summary>The Android store's purchase record, its seven fields in the store's order.</summary>
public class PurchaseData
{
    public string orderId = "";
    public string packageName = "";
    public string productId = "";
    /// <summary>
    /// Milliseconds since the Unix epoch in the Android store's purchase data, too large for an
    /// int.
    /// </summary>
    public long purchaseTime;
    public int purchaseState;
    /// <summary>
    /// By default begins with StoreCodes.DefaultDeveloperPayloadPrefix.
    /// </summary>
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
