/*
 * Reads JSON objects into records of one class, from either a Newtonsoft reader or a UTF-8 reader.
 * For builds and caches the plan; ReadObject and ReadObjectStrict then create a record, match each
 * key to a Member and let that member read its value. Both loops keep the same rules for null,
 * unreadable, unknown and repeated keys, so a change in one belongs in the other. A plan is shared
 * between threads, and the state of a single read stays in locals passed by reference.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using PuzzleBattle.Protocol.Records;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

/// <summary>
/// How one record type is read: its fields by name, each with a reader of its own kind, cached once per type.
/// </summary>
internal sealed class RecordPlan
{
    /// <summary>
    /// The strict loop compares against its own UTF-8 literal of this text, so the two must change
    /// together.
    /// </summary>
    private const string ErrorKey = "error";

    private static readonly ConcurrentDictionary<Type, RecordPlan> Plans = new();

    private readonly Type _type;
    private readonly Dictionary<string, Member> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// In field order: a member's Index is its position here and in _utf8Names.
    /// </summary>
    private Member[] _members = [];
    private byte[][] _utf8Names = [];
    private Member[] _completed = [];
    private Member? _error;
    /// <summary>
    /// Set when two fields have one name, as when a derived class hides a base field.
    /// </summary>
    private bool _sharedNames;

    private RecordPlan(Type type) => _type = type;

    /// <summary>The reply's error record can be read once for both it and this record.</summary>
    public bool TakesErrorRecord { get; private set; }

    /// <summary>
    /// Build finishes before the plan is published. Racing threads may each build one, but a single
    /// plan is kept and returned to all.
    /// </summary>
    public static RecordPlan For(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var plan = new RecordPlan(t);
        plan.Build();
        return plan;
    });

    private void Build()
    {
        var fields = RecordFields.Fields(_type);
        _members = new Member[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var member = Member.Create(fields[i], i);
            _members[i] = member;
            if (_byName.TryGetValue(member.Name, out var first))
            {
                _sharedNames = true;
                // Walks to the end of the chain, so the dictionary holds the first field of a name
                // and SameName leads through the others in field order.
                while (first.SameName is not null)
                {
                    first = first.SameName;
                }

                first.SameName = member;
            }
            else
            {
                _byName.Add(member.Name, member);
            }
        }

        _utf8Names = [.. _members.Select(m => System.Text.Encoding.UTF8.GetBytes(m.Name))];
        _completed = [.. _members.Where(m => m.HasEmpty)];
        _byName.TryGetValue(ErrorKey, out _error);
        // True without an error field, or with a single one of exactly the error type. Otherwise
        // RecordReader reads the reply twice.
        TakesErrorRecord = _error is null || (_error.SameName is null && _error.Field.FieldType == typeof(ResponseErrorData.Error));
    }

    // Records made this many times get a compiled constructor call: a list of thousands costs no reflection.
    private const int CompileAfter = 32;

    private Func<object>? _create;
    private int _created;

    public object Create()
    {
        if (_create is { } create)
        {
            return create();
        }

        // Testing for equality lets one thread alone compile. The 32nd call still goes through
        // Activator, and later calls use the delegate once it is stored.
        if (Interlocked.Increment(ref _created) == CompileAfter)
        {
            _create = CompileCreate();
        }

        return Activator.CreateInstance(_type, nonPublic: true) ?? throw new InvalidOperationException($"cannot create {_type.Name}");
    }

    private Func<object> CompileCreate()
    {
        var constructor = _type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)!;
        // skipVisibility lets the emitted code call a constructor that is not public.
        var method = new DynamicMethod("new_" + _type.Name, typeof(object), Type.EmptyTypes, typeof(JsonRecord).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    /// <summary>Reads the object the reader stands on (its start token) into a new, completed record.</summary>
    public object ReadObject(JsonReader reader, bool capture, ref ResponseErrorData.Error? captured)
    {
        var record = Create();
        ulong seenLow = 0;
        // One bit per member is enough for up to 64 members; a larger record gets an array
        // instead.
        bool[]? seenHigh = _members.Length > 64 ? new bool[_members.Length] : null;
        var expected = 0;
        while (true)
        {
            TolerantReader.Next(reader);
            if (reader.TokenType == JsonToken.EndObject)
            {
                break;
            }

            var name = (string)reader.Value!;
            TolerantReader.Next(reader);
            if (capture && name == ErrorKey)
            {
                // The last error key decides: a null or unreadable one clears what an earlier one
                // captured.
                captured = !IsAbsent(reader) && ErrorRecords.TryRead(reader, out var error) ? error : null;
                if (captured is null)
                {
                    reader.Skip();
                }

                continue;
            }

            // Keys mostly come in field order, and as the very strings of the name table: try the next field first.
            Member? member = null;
            // Comparing references is just a shortcut: an equal name in another string instance is
            // found by the dictionary. Shared names must not take it, since with two fields "a" at
            // 0 and 1 it could start at 1 and leave field 0 unread.
            if (expected < _members.Length && ReferenceEquals(_members[expected].Name, name) && !_sharedNames)
            {
                member = _members[expected];
            }
            else if (!_byName.TryGetValue(name, out member))
            {
                reader.Skip();
                continue;
            }

            // After member 3, member 4 is tried first. Unknown keys do not reach this line and
            // leave the guess as it was.
            expected = member.Index + 1;

            if (member.SameName is not null)
            {
                // The reader moves forward only, so the value is buffered as a token that each
                // field of this name can read afresh.
                ReadShared(JToken.ReadFrom(reader), member, record, ref seenLow, seenHigh);
                continue;
            }

            ReadMember(reader, member, record, ref seenLow, seenHigh);
        }

        JsonRecord.Complete(record);
        return record;
    }

    /// <summary>Texts, lists and records still null become empty ones.</summary>
    public void Complete(object record)
    {
        foreach (var member in _completed)
        {
            member.CompleteIfNull(record);
        }
    }

    /// <summary>
    /// Does nothing when the record has no error field.
    /// </summary>
    public void SetErrorRecord(object record, ResponseErrorData.Error error) => _error?.Field.SetValue(record, error);

    private void ReadShared(JToken value, Member member, object record, ref ulong seenLow, bool[]? seenHigh)
    {
        for (var current = member; current is not null; current = current.SameName)
        {
            using var reader = value.CreateReader();
            // A new token reader stands before its first token, while ReadMember expects to be on
            // the value.
            reader.Read();
            ReadMember(reader, current, record, ref seenLow, seenHigh);
        }
    }

    private void ReadMember(JsonReader reader, Member member, object record, ref ulong seenLow, bool[]? seenHigh)
    {
        var seen = MarkSeen(member, ref seenLow, seenHigh);
        var read = !IsAbsent(reader) && member.Read(reader, record);
        if (!read)
        {
            // Steps over a nested object or array that was not read, so the loop goes on at the
            // next key. The field keeps its constructor value unless the key is a repeat:
            // {"n":5,"n":null} must not leave 5.
            reader.Skip();
            if (seen)
            {
                ResetToDefault(member, record);
            }
        }
    }

    /// <summary>True when the member's key came before in this object.</summary>
    private static bool MarkSeen(Member member, ref ulong seenLow, bool[]? seenHigh)
    {
        bool seen;
        if (seenHigh is null)
        {
            // The index is below 64 here. C# takes a ulong shift modulo 64, so index 64 would
            // share the bit of index 0.
            var bit = 1UL << member.Index;
            seen = (seenLow & bit) != 0;
            seenLow |= bit;
        }
        else
        {
            seen = seenHigh[member.Index];
            seenHigh[member.Index] = true;
        }

        return seen;
    }

    // A later key of the same name holds: one that does not read leaves the default again.
    private void ResetToDefault(Member member, object record) => member.Field.SetValue(record, member.Field.GetValue(Create()));

    /// <summary>
    /// <see cref="ReadObject"/> over strict JSON: the reader stands on the object's start token. Throws
    /// <see cref="StrictRefusal"/> where only the tolerant reader can say what the text means.
    /// </summary>
    public object ReadObjectStrict(ref Utf8JsonReader reader, bool capture, ref ResponseErrorData.Error? captured)
    {
        // Find yields one member per name and could not fill several fields from one key.
        if (_sharedNames)
        {
            throw new StrictRefusal();
        }

        var record = Create();
        ulong seenLow = 0;
        bool[]? seenHigh = _members.Length > 64 ? new bool[_members.Length] : null;
        var expected = 0;
        while (true)
        {
            StrictReader.StrictNext(ref reader);
            if (reader.TokenType == StrictToken.EndObject)
            {
                break;
            }

            Member? member;
            bool isError;
            if (reader.ValueIsEscaped)
            {
                var name = reader.GetString()!;
                isError = name == ErrorKey;
                _byName.TryGetValue(name, out member);
            }
            else
            {
                var name = reader.ValueSpan;
                isError = capture && name.SequenceEqual("error"u8);
                member = Find(name, expected);
            }

            // The key must be resolved before this step, since the reader then shows the value's
            // bytes.
            StrictReader.StrictNext(ref reader);
            if (capture && isError)
            {
                captured = reader.TokenType != StrictToken.Null && ErrorRecords.TryReadStrict(ref reader, out var error) ? error : null;
                if (captured is null)
                {
                    reader.Skip();
                }

                continue;
            }

            if (member is null)
            {
                reader.Skip();
                continue;
            }

            expected = member.Index + 1;
            var seen = MarkSeen(member, ref seenLow, seenHigh);
            // The same rules as in ReadMember: null counts as not read, and a failed repeat puts
            // the default back.
            var read = reader.TokenType != StrictToken.Null && member.ReadStrict(ref reader, record);
            if (!read)
            {
                reader.Skip();
                if (seen)
                {
                    ResetToDefault(member, record);
                }
            }
        }

        JsonRecord.Complete(record);
        return record;
    }

    // Keys mostly come in field order: the next field first, then every field.
    private Member? Find(ReadOnlySpan<byte> name, int expected)
    {
        var names = _utf8Names;
        if (expected < names.Length && name.SequenceEqual(names[expected]))
        {
            return _members[expected];
        }

        for (var i = 0; i < names.Length; i++)
        {
            if (name.SequenceEqual(names[i]))
            {
                return _members[i];
            }
        }

        // No field has this name, so the caller skips the value.
        return null;
    }

    private static bool IsAbsent(JsonReader reader) => reader.TokenType is JsonToken.Null or JsonToken.Undefined;
}
