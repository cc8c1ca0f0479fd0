using System.Globalization;
using Newtonsoft.Json.Linq;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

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
        if (DebugCommon.IsDebugMode)
        {
            DebugCommon.Log(url);
            DebugCommon.Log(Mask(JsonRecord.Write(record)));
        }

        if (GameSettings._connectTarget != GameSettings.ConnectTarget.Release)
        {
            EngineLog.Info($"<color=green>[{Stamp()}] {url} {Mask(JsonRecord.Write(record))}</color>");
        }
    }

    /// <summary>Replies go to a log: in debug mode, and outside Release builds.</summary>
    public static bool LogsReplies => DebugCommon.IsDebugMode || GameSettings._connectTarget != GameSettings.ConnectTarget.Release;

    /// <summary>The reply as it came, before deciphering (cipher text only, so nothing to mask).</summary>
    public static void RawReply(string text) => DebugCommon.Log("RawResponse: " + text);

    public static void Reply(string url, string text)
    {
        if (DebugCommon.IsDebugMode)
        {
            DebugCommon.Log(Mask(text));
        }

        if (GameSettings._connectTarget != GameSettings.ConnectTarget.Release)
        {
            EngineLog.Info($"<color=blue>[{Stamp()}] {url} {Mask(text)}</color>");
        }
    }

    /// <summary>The JSON text with the values of secret keys replaced; a text that is not JSON is left out.</summary>
    public static string Mask(string json)
    {
        var token = JsonRecord.ParseToken(json);
        if (token is null)
        {
            return $"({json.Length} characters, not JSON)";
        }

        var properties = token is JContainer container ? container.DescendantsAndSelf().OfType<JProperty>().ToList() : [];
        foreach (var property in properties)
        {
            if (SecretKeys.Contains(property.Name))
            {
                property.Value = Masked;
            }
        }

        return token.ToString(Newtonsoft.Json.Formatting.None);
    }

    private static string Stamp() => DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
