using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.Protocol.Json;

// Replies are strict JSON almost always: they are read first by the framework's UTF-8 reader, straight from the
// bytes into the same plans. Whatever that reader does not accept (comments, single quotes, unquoted names, NaN,
// octal, undefined, trailing commas, odd white space) is read again from the start by the tolerant reader, so
// the result is always the tolerant reader's.
public static partial class JsonRecord
{
    // The tolerant reader's own nesting limit: the strict one stops where it stops.
    private const int MaxDepth = 64;

    private static readonly JsonReaderOptions StrictOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = MaxDepth,
    };

    /// <summary>Which readers a read may use; both, strict first, unless a test or a benchmark sets one alone.</summary>
    [Flags]
    internal enum Readers
    {
        Strict = 1,
        Tolerant = 2,
        Both = Strict | Tolerant,
    }

    internal enum Outcome
    {
        /// <summary>The text is not one JSON object.</summary>
        NotOne,
        Read,

        /// <summary>The strict reader does not accept the text.</summary>
        Refused,
    }

    /// <summary>
    /// Reads a reply given as its UTF-8 bytes into a new T and, in the same pass, its error record: the same as
    /// <see cref="TryReadReply{T}(string?, out T, out ResponseErrorData)"/> of the bytes' text, without building it
    /// unless the tolerant reader has to read it.
    /// </summary>
    public static bool TryReadReply<T>(ReadOnlySpan<byte> utf8, out T record, out ResponseErrorData error) where T : class, new()
    {
        var source = new Source(utf8);
        return ReadReply(ref source, Readers.Both, out record, out error) == Outcome.Read;
    }

    internal static Outcome TryReadReply<T>(string? json, Readers readers, out T record, out ResponseErrorData error) where T : class, new()
    {
        var source = new Source(json);
        return ReadReply(ref source, readers, out record, out error);
    }

    internal static Outcome TryRead<T>(string? json, Readers readers, out T record) where T : class, new()
    {
        var source = new Source(json);
        return Finish(Read(RecordPlan.For(typeof(T)), ref source, readers, out var value), value, out record);
    }

    private static Outcome ReadReply<T>(ref Source source, Readers readers, out T record, out ResponseErrorData error) where T : class, new()
    {
        var plan = RecordPlan.For(typeof(T));
        if (!plan.TakesErrorRecord)
        {
            var errorRead = Finish(Read(RecordPlan.For(typeof(ResponseErrorData)), ref source, readers, out var errorValue), errorValue, out error);
            var read = Finish(Read(plan, ref source, readers, out var value), value, out record);
            return errorRead == Outcome.Refused ? errorRead : read;
        }

        ResponseErrorData.Error? captured = null;
        var outcome = Read(plan, ref source, readers, capture: true, ref captured, out var replyValue);
        error = new ResponseErrorData();
        if (Finish(outcome, replyValue, out record) == Outcome.Read && captured is not null)
        {
            error.error = captured;
            plan.SetErrorRecord(record, RecordCopy.To<ResponseErrorData.Error>(captured));
        }

        return outcome;
    }

    /// <summary>A record that did not read is a new, completed one.</summary>
    private static Outcome Finish<T>(Outcome outcome, object value, out T record) where T : class, new()
    {
        if (outcome == Outcome.Read)
        {
            record = (T)value;
            return outcome;
        }

        record = new T();
        Complete(record);
        return outcome;
    }

    private static Outcome Read(RecordPlan plan, ref Source source, Readers readers, out object record)
    {
        ResponseErrorData.Error? unused = null;
        return Read(plan, ref source, readers, capture: false, ref unused, out record);
    }

    private static Outcome Read(RecordPlan plan, ref Source source, Readers readers, bool capture, ref ResponseErrorData.Error? captured, out object record)
    {
        if ((readers & Readers.Strict) != 0)
        {
            var outcome = source.IsUtf8
                ? ReadStrict(plan, source.Utf8, capture, ref captured, out record)
                : ReadStrict(plan, source.Text, capture, ref captured, out record);
            if (outcome != Outcome.Refused || (readers & Readers.Tolerant) == 0)
            {
                return outcome;
            }
        }

        return TryReadText(plan, source.Text, capture, ref captured, out record) ? Outcome.Read : Outcome.NotOne;
    }

    private static Outcome ReadStrict(RecordPlan plan, string? json, bool capture, ref ResponseErrorData.Error? captured, out object record)
    {
        record = null!;
        if (json is null || json.Length > Array.MaxLength / 3)
        {
            return Outcome.Refused;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(json.Length * 3, 1));
        var written = 0;
        try
        {
            // A lone surrogate has no UTF-8 form: only the tolerant reader can keep it as it stands.
            if (Utf8.FromUtf16(json, buffer, out _, out written, replaceInvalidSequences: false) != OperationStatus.Done)
            {
                return Outcome.Refused;
            }

            return ReadStrict(plan, buffer.AsSpan(0, written), capture, ref captured, out record);
        }
        finally
        {
            buffer.AsSpan(0, written).Clear();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Outcome ReadStrict(RecordPlan plan, ReadOnlySpan<byte> utf8, bool capture, ref ResponseErrorData.Error? captured, out object record)
    {
        record = null!;

        // The text of these bytes keeps a byte order mark as a character, which the strict reader would pass over.
        if (utf8.StartsWith("\uFEFF"u8))
        {
            return Outcome.Refused;
        }

        try
        {
            var reader = new Utf8JsonReader(utf8, StrictOptions);
            if (!reader.Read())
            {
                return Outcome.Refused;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return Outcome.NotOne;
            }

            var value = plan.ReadObjectStrict(ref reader, capture, ref captured);
            if (reader.Read())
            {
                captured = null;
                return Outcome.Refused;
            }

            record = value;
            return Outcome.Read;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or StrictRefusal)
        {
            // Invalid JSON, a text the strict reader cannot unescape (invalid UTF-8, a lone surrogate), or a record
            // only the tolerant reader can fill.
            captured = null;
            return Outcome.Refused;
        }
    }

    /// <summary>Steps to the next token; a text that ends inside a value is not strict JSON.</summary>
    private static void StrictNext(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new StrictRefusal();
        }
    }

    /// <summary>The text is left to the tolerant reader.</summary>
    private sealed class StrictRefusal : Exception
    {
    }

    /// <summary>Numbers as the tolerant reader sees them: whole (no point, no exponent) or real.</summary>
    private static class Strict
    {
        public static bool IsWhole(ref Utf8JsonReader reader) => reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;

        public static double Real(ref Utf8JsonReader reader) => double.Parse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture);

        /// <summary>The 64-bit whole number a number token stands for: a whole one within 64 bits, or a real one without a fraction.</summary>
        public static bool Whole(ref Utf8JsonReader reader, out long value)
        {
            value = 0;
            if (reader.TokenType != JsonTokenType.Number)
            {
                return false;
            }

            // Only a whole number reads as 64 bits; one beyond them reads as nothing.
            if (reader.TryGetInt64(out value))
            {
                return true;
            }

            if (IsWhole(ref reader))
            {
                return false;
            }

            var real = Real(ref reader);
            if (real != Math.Floor(real) || real < long.MinValue || real > long.MaxValue)
            {
                return false;
            }

            value = (long)real;
            return true;
        }
    }

    /// <summary>The text to read: a string, or UTF-8 bytes whose string is made only when the tolerant reader needs it.</summary>
    private ref struct Source
    {
        private string? _text;

        public Source(string? text) => _text = text;

        public Source(ReadOnlySpan<byte> utf8)
        {
            Utf8 = utf8;
            IsUtf8 = true;
        }

        public ReadOnlySpan<byte> Utf8 { get; }

        public bool IsUtf8 { get; }

        public string? Text => IsUtf8 ? _text ??= Encoding.UTF8.GetString(Utf8) : _text;
    }
}
