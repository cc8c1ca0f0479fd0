using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;
using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.Protocol.Json;

/// <summary>The strict reader: the framework's UTF-8 reader over strict JSON, straight into the plans.</summary>
internal static class StrictReader
{
    // The tolerant reader's own nesting limit: the strict one stops where it stops.
    internal const int MaxDepth = 64;

    internal static readonly JsonReaderOptions StrictOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = MaxDepth,
    };

    internal static JsonRecord.Outcome ReadStrict(RecordPlan plan, string? json, bool capture, ref ResponseErrorData.Error? captured, out object record)
    {
        record = null!;
        if (json is null || json.Length > Array.MaxLength / 3)
        {
            return JsonRecord.Outcome.Refused;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(json.Length * 3, 1));
        var written = 0;
        try
        {
            // A lone surrogate has no UTF-8 form: only the tolerant reader can keep it as it stands.
            if (Utf8.FromUtf16(json, buffer, out _, out written, replaceInvalidSequences: false) != OperationStatus.Done)
            {
                return JsonRecord.Outcome.Refused;
            }

            return ReadStrict(plan, buffer.AsSpan(0, written), capture, ref captured, out record);
        }
        finally
        {
            buffer.AsSpan(0, written).Clear();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    internal static JsonRecord.Outcome ReadStrict(RecordPlan plan, ReadOnlySpan<byte> utf8, bool capture, ref ResponseErrorData.Error? captured, out object record)
    {
        record = null!;

        // The text of these bytes keeps a byte order mark as a character, which the strict reader would pass over.
        if (utf8.StartsWith("\uFEFF"u8))
        {
            return JsonRecord.Outcome.Refused;
        }

        try
        {
            var reader = new Utf8JsonReader(utf8, StrictOptions);
            if (!reader.Read())
            {
                return JsonRecord.Outcome.Refused;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return JsonRecord.Outcome.NotOne;
            }

            var value = plan.ReadObjectStrict(ref reader, capture, ref captured);
            if (reader.Read())
            {
                captured = null;
                return JsonRecord.Outcome.Refused;
            }

            record = value;
            return JsonRecord.Outcome.Read;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or StrictRefusal)
        {
            // Invalid JSON, a text the strict reader cannot unescape (invalid UTF-8, a lone surrogate), or a record
            // only the tolerant reader can fill.
            captured = null;
            return JsonRecord.Outcome.Refused;
        }
    }

    /// <summary>Steps to the next token; a text that ends inside a value is not strict JSON.</summary>
    internal static void StrictNext(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new StrictRefusal();
        }
    }
}
