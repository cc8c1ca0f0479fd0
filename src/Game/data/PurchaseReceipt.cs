using Newtonsoft.Json.Linq;

namespace PuzzleBattle.Game.data;

/// <summary>Reads the store's receipt texts into their records.</summary>
public static class PurchaseReceipt
{
    /// <summary>
    /// The Android receipt with its nested JSON texts (the payload, and the purchase record inside it) read as
    /// objects. Reading the nesting instead of stripping escapes keeps values that hold quotes or backslashes intact.
    /// </summary>
    public static bool TryReadAndroid(string? receipt, out ResponseAndroid record)
    {
        record = new ResponseAndroid();
        if (JsonRecord.ParseToken(receipt) is not JObject outer)
        {
            return false;
        }

        if (Unnest(outer, "Payload") is not JObject payload || Unnest(payload, "json") is not JObject)
        {
            return false;
        }

        record = (ResponseAndroid)JsonRecord.ReadRecord(typeof(ResponseAndroid), outer);
        return record.Payload.json.orderId.Length > 0 && record.Payload.signature.Length > 0;
    }

    public static bool TryReadIos(string? receipt, out ResponseIos record)
    {
        record = new ResponseIos();
        if (JsonRecord.ParseToken(receipt) is not JObject outer)
        {
            return false;
        }

        record = (ResponseIos)JsonRecord.ReadRecord(typeof(ResponseIos), outer);
        return record.Payload.Length > 0;
    }

    // A field whose value is a JSON text becomes the object it holds.
    private static JToken? Unnest(JObject parent, string name)
    {
        var value = parent[name];
        if (value is { Type: JTokenType.String } && JsonRecord.ParseToken((string?)value) is JObject inner)
        {
            parent[name] = inner;
            return inner;
        }

        return value;
    }
}
