using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.net;

/// <summary>
/// Writes requests (green) and replies (blue) to the engine log outside Release builds, with secrets masked:
/// tokens, take-over passwords, store receipts and signatures never reach a log.
/// </summary>
internal static class RequestLog
{
    private const string Masked = "***";
    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "access_token", "migration_password", "receipt", "signature", "uuid",
    };

    public static void Request(string url, object? record)
    {
        // Written and masked once for both logs.
        string? masked = null;
        if (DebugCommon.IsDebugMode)
        {
            DebugCommon.Log(url);
            DebugCommon.Log(masked = Mask(JsonRecord.Write(record)));
        }

        if (GameSettings._connectTarget != GameSettings.ConnectTarget.Release)
        {
            EngineLog.Info($"<color=green>[{Stamp()}] {url} {masked ?? Mask(JsonRecord.Write(record))}</color>");
        }
    }

    /// <summary>Replies go to a log: in debug mode, and outside Release builds.</summary>
    public static bool LogsReplies => DebugCommon.IsDebugMode || GameSettings._connectTarget != GameSettings.ConnectTarget.Release;

    /// <summary>The reply as it came, before deciphering (cipher text only, so nothing to mask).</summary>
    public static void RawReply(string text) => DebugCommon.Log("RawResponse: " + text);

    public static void Reply(string url, string text)
    {
        string? masked = null;
        if (DebugCommon.IsDebugMode)
        {
            DebugCommon.Log(masked = Mask(text));
        }

        if (GameSettings._connectTarget != GameSettings.ConnectTarget.Release)
        {
            EngineLog.Info($"<color=blue>[{Stamp()}] {url} {masked ?? Mask(text)}</color>");
        }
    }

    /// <summary>
    /// The JSON text, compact, with the values of secret keys replaced wherever they stand; comments are left out.
    /// A text that is not one JSON value is left out whole, so nothing of it reaches a log.
    /// </summary>
    public static string Mask(string json)
    {
        try
        {
            if (MaskedCopy(json) is { } masked)
            {
                return masked;
            }
        }
        catch (JsonException)
        {
        }

        return $"({json.Length} characters, not JSON)";
    }

    // Token by token from reader to writer; null when the text does not hold exactly one whole value.
    private static string? MaskedCopy(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        var text = new StringWriter(new StringBuilder(json.Length), CultureInfo.InvariantCulture);
        using var writer = new JsonTextWriter(text) { Formatting = Formatting.None };
        var whole = false;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.Comment:
                    if (!whole && reader.Depth == 0 && writer.WriteState == WriteState.Start)
                    {
                        return null;
                    }

                    continue;
                case JsonToken.PropertyName:
                    var name = (string)reader.Value!;
                    writer.WritePropertyName(name);
                    if (SecretKeys.Contains(name))
                    {
                        do
                        {
                            if (!reader.Read())
                            {
                                return null;
                            }
                        }
                        while (reader.TokenType == JsonToken.Comment);

                        reader.Skip();
                        writer.WriteValue(Masked);
                    }

                    break;
                default:
                    writer.WriteToken(reader.TokenType, reader.Value);
                    break;
            }

            whole = reader.Depth == 0 && reader.TokenType is not (JsonToken.StartObject or JsonToken.StartArray or JsonToken.StartConstructor);
        }

        writer.Flush();
        return whole ? text.ToString() : null;
    }

    private static string Stamp() => DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
