using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.Protocol.Json;

// Replies are strict JSON almost always: they are read first by the framework's UTF-8 reader, straight from the
// bytes into the same plans. Whatever that reader does not accept (comments, single quotes, unquoted names, NaN,
// octal, undefined, trailing commas, odd white space) is read again from the start by the tolerant reader, so
// the result is always the tolerant reader's.
internal static class RecordReader
{
    internal static JsonRecord.Outcome ReadReply<T>(ref Source source, JsonRecord.Readers readers, out T record, out ResponseErrorData error) where T : class, new()
    {
        var plan = RecordPlan.For(typeof(T));
        if (!plan.TakesErrorRecord)
        {
            var errorRead = Finish(Read(RecordPlan.For(typeof(ResponseErrorData)), ref source, readers, out var errorValue), errorValue, out error);
            var read = Finish(Read(plan, ref source, readers, out var value), value, out record);
            return errorRead == JsonRecord.Outcome.Refused ? errorRead : read;
        }

        ResponseErrorData.Error? captured = null;
        var outcome = Read(plan, ref source, readers, capture: true, ref captured, out var replyValue);
        error = new ResponseErrorData();
        if (Finish(outcome, replyValue, out record) == JsonRecord.Outcome.Read && captured is not null)
        {
            error.error = captured;
            plan.SetErrorRecord(record, RecordCopy.To<ResponseErrorData.Error>(captured));
        }

        return outcome;
    }

    /// <summary>A record that did not read is a new, completed one.</summary>
    internal static JsonRecord.Outcome Finish<T>(JsonRecord.Outcome outcome, object value, out T record) where T : class, new()
    {
        if (outcome == JsonRecord.Outcome.Read)
        {
            record = (T)value;
            return outcome;
        }

        record = new T();
        JsonRecord.Complete(record);
        return outcome;
    }

    internal static JsonRecord.Outcome Read(RecordPlan plan, ref Source source, JsonRecord.Readers readers, out object record)
    {
        ResponseErrorData.Error? unused = null;
        return Read(plan, ref source, readers, capture: false, ref unused, out record);
    }

    internal static JsonRecord.Outcome Read(RecordPlan plan, ref Source source, JsonRecord.Readers readers, bool capture, ref ResponseErrorData.Error? captured, out object record)
    {
        if ((readers & JsonRecord.Readers.Strict) != 0)
        {
            var outcome = source.IsUtf8
                ? StrictReader.ReadStrict(plan, source.Utf8, capture, ref captured, out record)
                : StrictReader.ReadStrict(plan, source.Text, capture, ref captured, out record);
            if (outcome != JsonRecord.Outcome.Refused || (readers & JsonRecord.Readers.Tolerant) == 0)
            {
                return outcome;
            }
        }

        return TolerantReader.TryReadText(plan, source.Text, capture, ref captured, out record) ? JsonRecord.Outcome.Read : JsonRecord.Outcome.NotOne;
    }
}
