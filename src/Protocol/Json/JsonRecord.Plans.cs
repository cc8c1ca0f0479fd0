/*
 * Reads JSON into record objects by reflection, from a Newtonsoft reader or a strict UTF-8 one. A
 * RecordPlan, cached per type, finds the Member for a key; the Member lets the ValueKind of its
 * field type read the value and then stores it. Kinds for lists, nullables and records lead on to
 * further kinds and plans. A value that does not fit its field is skipped instead of failing the
 * record, and null texts, lists and records are filled once the object ends. Plans, kinds and
 * names live in static tables shared by all reads.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;
using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.Protocol.Json;

public static partial class JsonRecord
{
    /// <summary>
    /// In capture mode the value under this key goes to the caller. ReadObjectStrict compares
    /// against the same text as a UTF-8 literal, so the two must change together.
    /// </summary>
    private const string ErrorKey = "error";

    /// <summary>Steps to the next token that is not a comment; a text that ends inside a value does not read.</summary>
    private static void Next(JsonReader reader)
    {
        do
        {
            if (!reader.Read())
            {
                // The object and list loops leave only on an end token, so without this exception
                // a cut-off text would keep them running.
                throw new JsonReaderException("Unexpected end of the JSON text.");
            }
        }
        while (reader.TokenType == JsonToken.Comment);
    }

    /// <summary>
    /// Accepts classes with a parameterless constructor, public or not, because a record is created
    /// before its first key is read. Strings, collections and delegates are ruled out even if they
    /// have one; Make gives OtherKind to what fails here and has no kind of its own.
    /// </summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null;

    /// <summary>
    /// How one record type is read: its fields by name, each with a reader of its own kind, cached once per type.
    /// </summary>
    private sealed class RecordPlan
    {
        private static readonly ConcurrentDictionary<Type, RecordPlan> Plans = new();

        private readonly Type _type;
        /// <summary>
        /// Ordinal comparison makes keys case-sensitive. Where fields share a name, this holds the
        /// first of them and SameName links the rest.
        /// </summary>
        private readonly Dictionary<string, Member> _byName = new(StringComparer.Ordinal);
        private Member[] _members = [];
        private byte[][] _utf8Names = [];
        /// <summary>
        /// The members whose kind has an empty value, kept apart so that Complete does not visit
        /// numbers and flags.
        /// </summary>
        private Member[] _completed = [];
        private Member? _error;
        /// <summary>
        /// Set when two fields carry one name. The strict path then refuses the type, and the
        /// tolerant path gives up its next-field shortcut, which could otherwise enter a SameName
        /// chain in the middle and miss the fields before it.
        /// </summary>
        private bool _sharedNames;

        private RecordPlan(Type type) => _type = type;

        /// <summary>The reply's error record can be read once for both it and this record.</summary>
        public bool TakesErrorRecord { get; private set; }

        /// <summary>
        /// Build finishes before the plan enters the table, so no other thread sees a half-filled
        /// one. Two threads may each build a plan for a new type, but GetOrAdd keeps one and
        /// returns it to both.
        /// </summary>
        public static RecordPlan For(Type type) => Plans.GetOrAdd(type, static t =>
        {
            var plan = new RecordPlan(t);
            plan.Build();
            return plan;
        });

        private void Build()
        {
            var fields = Fields(_type);
            _members = new Member[fields.Length];
            for (var i = 0; i < fields.Length; i++)
            {
                var member = Member.Create(fields[i], i);
                _members[i] = member;
                if (_byName.TryGetValue(member.Name, out var first))
                {
                    _sharedNames = true;
                    // Goes to the end of the chain so that it stays in field order: fields 0, 2
                    // and 5 of one name are linked 0 to 2 to 5, and ReadShared fills them in that
                    // order.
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
            // With no error field the record needs nothing from that key, and a single field of
            // exactly the error type can be given the value already read. A shared name or another
            // field type means the key must be read for this record separately.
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

            // Testing for equality lets just one call compile, even with several threads counting.
            // That call, the 32nd, still creates its object through Activator, as do others that
            // arrive before _create is set.
            if (Interlocked.Increment(ref _created) == CompileAfter)
            {
                _create = CompileCreate();
            }

            return Activator.CreateInstance(_type, nonPublic: true) ?? throw new InvalidOperationException($"cannot create {_type.Name}");
        }

        private Func<object> CompileCreate()
        {
            var constructor = _type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)!;
            // The emitted body only calls the constructor and returns the object. skipVisibility
            // is needed because the constructor, or the type itself, may not be public.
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
            // One bit per member index is enough up to 64 members. Beyond that the bool array
            // takes over, since a ulong shift wraps at 64 and member 64 would share the bit of
            // member 0.
            ulong seenLow = 0;
            bool[]? seenHigh = _members.Length > 64 ? new bool[_members.Length] : null;
            var expected = 0;
            while (true)
            {
                Next(reader);
                if (reader.TokenType == JsonToken.EndObject)
                {
                    break;
                }

                // The key must be taken before the next step, after which reader.Value belongs to
                // the value.
                var name = (string)reader.Value!;
                Next(reader);
                if (capture && name == ErrorKey)
                {
                    // A captured error goes to the caller and not into the record, even if the
                    // record has such a field; SetErrorRecord can store it afterwards. The last
                    // error key decides, so a null or unreadable one clears an earlier result.
                    captured = !IsAbsent(reader) && ErrorRecords.TryRead(reader, out var error) ? error : null;
                    if (captured is null)
                    {
                        reader.Skip();
                    }

                    continue;
                }

                // Keys mostly come in field order, and as the very strings of the name table: try the next field first.
                Member? member = null;
                // The reference test hits only when the reader hands out strings from RecordNames.
                // Equal text in another string instance falls through to the dictionary, so a miss
                // costs time but finds the same member.
                if (expected < _members.Length && ReferenceEquals(_members[expected].Name, name) && !_sharedNames)
                {
                    member = _members[expected];
                }
                else if (!_byName.TryGetValue(name, out member))
                {
                    reader.Skip();
                    continue;
                }

                // Taken from the member found, not counted up, so the guess recovers after unknown
                // or reordered keys: after member 4, member 5 is tried next.
                expected = member.Index + 1;

                if (member.SameName is not null)
                {
                    // Several fields need this one value, but the reader can pass over it only
                    // once. ReadFrom loads it as a token and leaves the reader on its last part,
                    // where the loop expects it.
                    ReadShared(JToken.ReadFrom(reader), member, record, ref seenLow, seenHigh);
                    continue;
                }

                ReadMember(reader, member, record, ref seenLow, seenHigh);
            }

            // Has to wait for the last key, since a field that is null now may be so because its
            // key was missing, null or of the wrong kind.
            Complete(record);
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
        /// Requires TakesErrorRecord to be true: then an error field, if there is one, is the only
        /// one of its name and has exactly the type stored here. Without such a field the call does
        /// nothing.
        /// </summary>
        public void SetErrorRecord(object record, ResponseErrorData.Error error) => _error?.Field.SetValue(record, error);

        private void ReadShared(JToken value, Member member, object record, ref ulong seenLow, bool[]? seenHigh)
        {
            for (var current = member; current is not null; current = current.SameName)
            {
                // Each field gets a fresh reader over the value, because reading it for one field
                // uses the reader up. A new reader stands before its first token, hence the Read.
                using var reader = value.CreateReader();
                reader.Read();
                ReadMember(reader, current, record, ref seenLow, seenHigh);
            }
        }

        private void ReadMember(JsonReader reader, Member member, object record, ref ulong seenLow, bool[]? seenHigh)
        {
            // The key is marked before its value is read, so it counts as seen even when the value
            // is refused. For an int field, a first value of 5 followed by "x" ends at the
            // default, while "x" followed by 5 ends at 5.
            var seen = MarkSeen(member, ref seenLow, seenHigh);
            var read = !IsAbsent(reader) && member.Read(reader, record);
            if (!read)
            {
                // A kind that refuses has not moved the reader, so Skip starts on the value's
                // first token: it passes over a whole object or array and does nothing on a plain
                // value.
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
                // Member 3 has the mask 8. Index 63 is the highest that can come here, because
                // larger records use the array.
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
            // The loop below fills one member per key and has no counterpart to ReadShared, so
            // such a type is refused before anything is read.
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
                StrictNext(ref reader);
                if (reader.TokenType == StrictToken.EndObject)
                {
                    break;
                }

                Member? member;
                bool isError;
                if (reader.ValueIsEscaped)
                {
                    var name = reader.GetString()!;
                    // The capture flag is not tested here because the condition after StrictNext
                    // tests it for both branches.
                    isError = name == ErrorKey;
                    _byName.TryGetValue(name, out member);
                }
                else
                {
                    var name = reader.ValueSpan;
                    isError = capture && name.SequenceEqual("error"u8);
                    member = Find(name, expected);
                }

                StrictNext(ref reader);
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
                // Strict JSON has no undefined token, so null is the only absent value here. As in
                // ReadMember, a refused value is skipped, and the field is reset only if its key
                // came before.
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

            Complete(record);
            return record;
        }

        // Keys mostly come in field order: the next field first, then every field.
        private Member? Find(ReadOnlySpan<byte> name, int expected)
        {
            // With the names id, name and score and an expected index of 1, the key name matches
            // at once, while id goes to the scan and is found at 0. Null means that no field has
            // the name, and the caller skips the value.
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

            return null;
        }

        /// <summary>
        /// Kinds are promised a value that is not null, so both tokens are caught before a TryRead.
        /// Undefined can come only from the tolerant reader.
        /// </summary>
        private static bool IsAbsent(JsonReader reader) => reader.TokenType is JsonToken.Null or JsonToken.Undefined;
    }

    private static class ErrorRecords
    {
        /// <summary>
        /// Comes from the same table as the kinds of record fields, so a captured error is read by
        /// the same rules as one stored in a field.
        /// </summary>
        private static readonly ValueKind<ResponseErrorData.Error> Kind = ValueKind.For<ResponseErrorData.Error>();

        public static bool TryRead(JsonReader reader, out ResponseErrorData.Error error) => Kind.TryRead(reader, out error);

        public static bool TryReadStrict(ref Utf8JsonReader reader, out ResponseErrorData.Error error) => Kind.TryReadStrict(ref reader, out error);
    }

    /// <summary>One field of a record: its name, its position and how a value of its type is read and stored.</summary>
    private abstract class Member
    {
        protected Member(FieldInfo field, int index)
        {
            Field = field;
            // Registering the name lets a reader that uses RecordNames return this very string for
            // the key, which the reference test in ReadObject depends on.
            Name = RecordNames.Shared.Add(field.Name);
            Index = index;
        }

        public FieldInfo Field { get; }

        public string Name { get; }

        /// <summary>
        /// The position in the plan's member array. It also selects the member's seen mark and sets
        /// which field is tried next, so it must match the array.
        /// </summary>
        public int Index { get; }

        /// <summary>A field further down the hierarchy declared under the same name.</summary>
        public Member? SameName { get; set; }

        /// <summary>The field's type has an empty value that fills it when it is left null.</summary>
        public abstract bool HasEmpty { get; }

        // The usual field types are named here so that code compiled ahead of time already holds them.
        public static Member Create(FieldInfo field, int index) => field.FieldType switch
        {
            var t when t == typeof(int) => new Member<int>(field, index),
            var t when t == typeof(long) => new Member<long>(field, index),
            var t when t == typeof(bool) => new Member<bool>(field, index),
            var t when t == typeof(float) => new Member<float>(field, index),
            var t when t == typeof(double) => new Member<double>(field, index),
            var t => (Member)Activator.CreateInstance(typeof(Member<>).MakeGenericType(t), field, index)!,
        };

        /// <summary>Reads the value the reader stands on into the field; false (the field untouched) when it is of another kind.</summary>
        public abstract bool Read(JsonReader reader, object record);

        /// <inheritdoc cref="Read"/>
        public abstract bool ReadStrict(ref Utf8JsonReader reader, object record);

        public abstract void CompleteIfNull(object record);
    }

    private sealed class Member<T> : Member
    {
        // Fields set this many times get a compiled setter: small replies cost no compilation, large ones no boxing.
        private const int CompileAfter = 32;

        private readonly ValueKind<T> _kind;
        private Action<object, T>? _setter;
        private int _uses;

        public Member(FieldInfo field, int index)
            : base(field, index) => _kind = ValueKind.For<T>();

        public override bool HasEmpty => _kind.HasEmpty;

        /// <summary>
        /// Store returns true on both of its paths, so the result is that of TryRead, and a refused
        /// value leaves the field untouched.
        /// </summary>
        public override bool Read(JsonReader reader, object record) => _kind.TryRead(reader, out var value) && Store(record, value);

        public override bool ReadStrict(ref Utf8JsonReader reader, object record) => _kind.TryReadStrict(ref reader, out var value) && Store(record, value);

        private bool Store(object record, T value)
        {
            var setter = _setter;
            if (setter is not null)
            {
                setter(record, value);
                return true;
            }

            // The count runs over all records of the type, because plans and their members are
            // cached: a list of 40 records passes the threshold within one read. The 32nd store
            // compiles the setter but still writes through reflection itself.
            if (Interlocked.Increment(ref _uses) == CompileAfter)
            {
                _setter = Compile();
            }

            Field.SetValue(record, value);
            return true;
        }

        public override void CompleteIfNull(object record)
        {
            // Looks at the field and not at the keys read, so a value given by the constructor is
            // kept when the key is missing.
            if (Field.GetValue(record) is null)
            {
                Field.SetValue(record, _kind.Empty());
            }
        }

        private Action<object, T> Compile()
        {
            var method = new DynamicMethod("set_" + Name, null, [typeof(object), typeof(T)], typeof(JsonRecord).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            // The delegate takes a plain object, so a cast is needed before the store. It names
            // the declaring type because the field may belong to a base class of the record.
            il.Emit(OpCodes.Castclass, Field.DeclaringType!);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Stfld, Field);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<object, T>>();
        }
    }

    private static class ValueKind
    {
        /// <summary>
        /// One kind per type, held as object because each has a different type argument. A kind
        /// keeps nothing from a single read, so one instance serves all fields of its type.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, object> Kinds = new();

        /// <summary>
        /// The cast holds only while Make returns a kind for exactly the type asked; a new branch
        /// there must keep to that.
        /// </summary>
        public static ValueKind<T> For<T>() => (ValueKind<T>)Kinds.GetOrAdd(typeof(T), static type => Make(type));

        private static object Make(Type type)
        {
            if (type == typeof(int))
            {
                return new IntKind();
            }

            if (type == typeof(long))
            {
                return new LongKind();
            }

            if (type == typeof(double))
            {
                return new DoubleKind();
            }

            if (type == typeof(float))
            {
                return new FloatKind();
            }

            if (type == typeof(bool))
            {
                return new BoolKind();
            }

            if (type == typeof(string))
            {
                return new StringKind();
            }

            // Must come before the array test further down, which would otherwise take byte[] as
            // an ArrayKind<byte>.
            if (type == typeof(byte[]))
            {
                return new BytesKind();
            }

            if (type.IsEnum)
            {
                return Activator.CreateInstance(typeof(EnumKind<>).MakeGenericType(type))!;
            }

            if (Nullable.GetUnderlyingType(type) is { } underlying)
            {
                return Activator.CreateInstance(typeof(NullableKind<>).MakeGenericType(underlying))!;
            }

            // Gives the same kind as the general array branch, but names ArrayKind<int> directly
            // instead of building it by reflection.
            if (type == typeof(int[]))
            {
                return new ArrayKind<int>();
            }

            // Only one-dimensional, zero-based arrays qualify, since that is what ArrayKind
            // builds. An int[,] falls through to OtherKind.
            if (type.IsSZArray)
            {
                return Activator.CreateInstance(typeof(ArrayKind<>).MakeGenericType(type.GetElementType()!))!;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return Activator.CreateInstance(typeof(ListKind<>).MakeGenericType(type.GetGenericArguments()[0]))!;
            }

            if (IsRecord(type))
            {
                return Activator.CreateInstance(typeof(RecordKind<>).MakeGenericType(type))!;
            }

            return Activator.CreateInstance(typeof(OtherKind<>).MakeGenericType(type))!;
        }

        /// <summary>The whole number of an integer token: a long, a big integer, or what the token's value converts to.</summary>
        public static BigInteger Big(object? value) => value switch
        {
            BigInteger big => big,
            _ => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        };

        /// <summary>
        /// A big integer goes through its decimal digits, so double.Parse does the rounding. The
        /// last case covers other number types, such as the decimal a Newtonsoft reader gives when
        /// set to parse floats that way.
        /// </summary>
        public static double Real(object? value) => value switch
        {
            double real => real,
            long whole => whole,
            BigInteger big => double.Parse(big.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
            _ => Convert.ToDouble(value, CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Reads values of one type. The reader stands on the value's first token (never null) and is left on its
    /// last; a value of another kind reads as false and is passed over by the caller.
    /// </summary>
    private abstract class ValueKind<T>
    {
        /// <summary>
        /// A kind that answers true must also override Empty, or Complete would fill a null field
        /// with null again.
        /// </summary>
        public virtual bool HasEmpty => false;

        public abstract bool TryRead(JsonReader reader, out T value);

        /// <summary>The same over strict JSON: the same value for the same text, or the same refusal.</summary>
        public abstract bool TryReadStrict(ref Utf8JsonReader reader, out T value);

        /// <summary>What stands for a missing value: in a list, for an entry of the wrong kind, and for a null field.</summary>
        public virtual T Empty() => default!;
    }

    private sealed class IntKind : ValueKind<int>
    {
        public override bool TryRead(JsonReader reader, out int value)
        {
            value = 0;
            switch (reader.TokenType)
            {
                case JsonToken.Integer when reader.Value is long whole:
                    if (whole < int.MinValue || whole > int.MaxValue)
                    {
                        return false;
                    }

                    value = (int)whole;
                    return true;
                // Reached when the token's value is not a long: 9223372036854775808 arrives as a
                // BigInteger and is refused by the range test.
                case JsonToken.Integer:
                    var big = ValueKind.Big(reader.Value);
                    if (big < int.MinValue || big > int.MaxValue)
                    {
                        return false;
                    }

                    value = (int)big;
                    return true;
                case JsonToken.Float:
                    var real = ValueKind.Real(reader.Value);
                    // A float is accepted if it has no fraction: 5.0 gives 5 and 1e3 gives 1000,
                    // while 5.5 is refused. NaN fails the first test because it is unequal to
                    // itself, and the infinities fail the range tests.
                    if (real != Math.Floor(real) || real < int.MinValue || real > int.MaxValue)
                    {
                        return false;
                    }

                    value = (int)real;
                    return true;
                default:
                    return false;
            }
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out int value)
        {
            // The range is tested before the cast, so 2147483648 is refused instead of wrapping to
            // a negative number.
            var read = Strict.Whole(ref reader, out var whole) && whole >= int.MinValue && whole <= int.MaxValue;
            value = read ? (int)whole : 0;
            return read;
        }
    }

    private sealed class LongKind : ValueKind<long>
    {
        public override bool TryRead(JsonReader reader, out long value)
        {
            value = 0;
            switch (reader.TokenType)
            {
                case JsonToken.Integer when reader.Value is long whole:
                    value = whole;
                    return true;
                case JsonToken.Integer:
                    var big = ValueKind.Big(reader.Value);
                    // BigInteger compares exactly, so 9223372036854775808, one above the largest
                    // long, is refused.
                    if (big < long.MinValue || big > long.MaxValue)
                    {
                        return false;
                    }

                    value = (long)big;
                    return true;
                case JsonToken.Float:
                    var real = ValueKind.Real(reader.Value);
                    if (real != Math.Floor(real) || real < long.MinValue || real > long.MaxValue)
                    {
                        return false;
                    }

                    value = (long)real;
                    return true;
                default:
                    return false;
            }
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out long value) => Strict.Whole(ref reader, out value);
    }

    private sealed class DoubleKind : ValueKind<double>
    {
        public override bool TryRead(JsonReader reader, out double value)
        {
            var number = reader.TokenType is JsonToken.Integer or JsonToken.Float;
            value = number ? ValueKind.Real(reader.Value) : 0;
            return number;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out double value)
        {
            var number = reader.TokenType == StrictToken.Number;
            // A number that fits a long converts from that long, the same step Real takes for a
            // boxed long, so both readers agree on it. Text such as 2.5 goes to Strict.Real.
            value = !number ? 0 : reader.TryGetInt64(out var whole) ? whole : Strict.Real(ref reader);
            return number;
        }
    }

    private sealed class FloatKind : ValueKind<float>
    {
        public override bool TryRead(JsonReader reader, out float value)
        {
            var number = reader.TokenType is JsonToken.Integer or JsonToken.Float;
            // A long converts straight to float to avoid rounding twice. For 2^60 + 2^36 + 1, a
            // double would drop the 1, and the float would then round the resulting tie down
            // instead of up. TryReadStrict takes the same route.
            value = number ? reader.Value is long whole ? whole : (float)ValueKind.Real(reader.Value) : 0;
            return number;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out float value)
        {
            var number = reader.TokenType == StrictToken.Number;
            value = !number ? 0 : reader.TryGetInt64(out var whole) ? whole : (float)Strict.Real(ref reader);
            return number;
        }
    }

    private sealed class BoolKind : ValueKind<bool>
    {
        public override bool TryRead(JsonReader reader, out bool value)
        {
            var flag = reader.TokenType == JsonToken.Boolean;
            value = flag && (bool)reader.Value!;
            return flag;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out bool value)
        {
            // True and false are separate tokens here, so the token is the value. A false must
            // still count as read, which is why the return tests for it.
            value = reader.TokenType == StrictToken.True;
            return value || reader.TokenType == StrictToken.False;
        }
    }

    private sealed class StringKind : ValueKind<string>
    {
        public override bool HasEmpty => true;

        public override bool TryRead(JsonReader reader, out string value)
        {
            var text = reader.TokenType == JsonToken.String;
            // Other tokens are not turned into text: a 5 for a text field is refused, and if the
            // field is null at the end, Complete makes it empty.
            value = text ? reader.Value as string ?? string.Empty : string.Empty;
            return text;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out string value)
        {
            var text = reader.TokenType == StrictToken.String;
            value = text ? reader.GetString() ?? string.Empty : string.Empty;
            return text;
        }

        public override string Empty() => string.Empty;
    }

    /// <summary>Byte fields are written as Base64 but never read back.</summary>
    private sealed class BytesKind : ValueKind<byte[]>
    {
        public override bool HasEmpty => true;

        public override bool TryRead(JsonReader reader, out byte[] value)
        {
            // Refusing makes the caller skip the value, and Complete then gives a null field an
            // empty array.
            value = [];
            return false;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out byte[] value)
        {
            value = [];
            return false;
        }

        public override byte[] Empty() => [];
    }

    private sealed class EnumKind<TEnum> : ValueKind<TEnum>
        where TEnum : struct, Enum
    {
        public override bool TryRead(JsonReader reader, out TEnum value)
        {
            value = default;
            // Only whole-number tokens pass, so 1.0 is refused here although IntKind takes it;
            // TryGetInt64 refuses it on the strict side too.
            if (reader.TokenType != JsonToken.Integer)
            {
                return false;
            }

            var number = ValueKind.Big(reader.Value);
            if (number < long.MinValue || number > long.MaxValue)
            {
                return false;
            }

            // Numbers that match no defined member are stored all the same, since Enum.ToObject
            // does not check. As the number passes through a long, values above the long range
            // cannot reach an enum based on ulong.
            value = (TEnum)Enum.ToObject(typeof(TEnum), (long)number);
            return true;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out TEnum value)
        {
            value = default;
            if (reader.TokenType != StrictToken.Number || !reader.TryGetInt64(out var number))
            {
                return false;
            }

            value = (TEnum)Enum.ToObject(typeof(TEnum), number);
            return true;
        }
    }

    private sealed class NullableKind<TValue> : ValueKind<TValue?>
        where TValue : struct
    {
        /// <summary>
        /// Callers catch the null token first, so the inner kind sees only real values. HasEmpty
        /// stays false, so Complete leaves a null field null; in a list, a null or misfit entry
        /// becomes null through Empty.
        /// </summary>
        private readonly ValueKind<TValue> _value = ValueKind.For<TValue>();

        public override bool TryRead(JsonReader reader, out TValue? value)
        {
            var read = _value.TryRead(reader, out var inner);
            value = read ? inner : null;
            return read;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out TValue? value)
        {
            var read = _value.TryReadStrict(ref reader, out var inner);
            value = read ? inner : null;
            return read;
        }
    }

    /// <summary>Collects list entries in pooled space, so a list costs only its final array.</summary>
    private struct Entries<TElement>
    {
        /// <summary>
        /// Copies of this struct would share the array but not Count, so it must stay in one local
        /// and not be passed by value.
        /// </summary>
        private TElement[] _items;

        public int Count { get; private set; }

        public static Entries<TElement> Start() => new() { _items = ArrayPool<TElement>.Shared.Rent(16) };

        public void Add(TElement item)
        {
            if (Count == _items.Length)
            {
                // When the first array holds exactly 16, the 17th entry asks for 32. Doubling
                // keeps the total copying in proportion to the number of entries.
                var larger = ArrayPool<TElement>.Shared.Rent(_items.Length * 2);
                _items.AsSpan(0, Count).CopyTo(larger);
                // Gives back the old array, so it has to run after the copy and before _items is
                // replaced.
                Return();
                _items = larger;
            }

            _items[Count++] = item;
        }

        /// <summary>
        /// Points into the rented array, so the entries must be copied out before Return.
        /// </summary>
        public readonly ReadOnlySpan<TElement> Items => _items.AsSpan(0, Count);

        /// <summary>
        /// Arrays of reference types are cleared so that the pool does not keep the entries alive;
        /// arrays of value types go back as they are.
        /// </summary>
        public readonly void Return() => ArrayPool<TElement>.Shared.Return(_items, clearArray: !typeof(TElement).IsValueType);
    }

    private abstract class ListKindBase<TList, TElement> : ValueKind<TList>
    {
        private readonly ValueKind<TElement> _element = ValueKind.For<TElement>();

        public override bool HasEmpty => true;

        public override bool TryRead(JsonReader reader, out TList value)
        {
            // A single value is not taken as a list of one: 5 for an int list is refused, and the
            // reader stays where it was.
            if (reader.TokenType != JsonToken.StartArray)
            {
                value = default!;
                return false;
            }

            var entries = Entries<TElement>.Start();
            try
            {
                while (true)
                {
                    Next(reader);
                    if (reader.TokenType == JsonToken.EndArray)
                    {
                        break;
                    }

                    // A null or misfit entry is replaced, not dropped, so that positions hold: for
                    // an int list, [1,"x",3] gives 1, 0, 3.
                    if (reader.TokenType is not (JsonToken.Null or JsonToken.Undefined) && _element.TryRead(reader, out var item))
                    {
                        entries.Add(item);
                    }
                    else
                    {
                        reader.Skip();
                        entries.Add(_element.Empty());
                    }
                }

                value = Build(entries.Items);
                return true;
            }
            finally
            {
                // Runs also when the text ends early or a nested read throws, so the rented array
                // goes back on those paths too.
                entries.Return();
            }
        }

        /// <summary>
        /// Follows TryRead step by step. A change to one needs the same change in the other, or the
        /// two readers would give different lists for one text.
        /// </summary>
        public override bool TryReadStrict(ref Utf8JsonReader reader, out TList value)
        {
            if (reader.TokenType != StrictToken.StartArray)
            {
                value = default!;
                return false;
            }

            var entries = Entries<TElement>.Start();
            try
            {
                while (true)
                {
                    StrictNext(ref reader);
                    if (reader.TokenType == StrictToken.EndArray)
                    {
                        break;
                    }

                    if (reader.TokenType != StrictToken.Null && _element.TryReadStrict(ref reader, out var item))
                    {
                        entries.Add(item);
                    }
                    else
                    {
                        reader.Skip();
                        entries.Add(_element.Empty());
                    }
                }

                value = Build(entries.Items);
                return true;
            }
            finally
            {
                entries.Return();
            }
        }

        /// <summary>
        /// Must copy the entries: the array behind the span goes back to the pool as soon as the
        /// caller leaves its try block.
        /// </summary>
        protected abstract TList Build(ReadOnlySpan<TElement> items);
    }

    private sealed class ArrayKind<TElement> : ListKindBase<TElement[], TElement>
    {
        public override TElement[] Empty() => [];

        protected override TElement[] Build(ReadOnlySpan<TElement> items) => items.ToArray();
    }

    private sealed class ListKind<TElement> : ListKindBase<List<TElement>, TElement>
    {
        public override List<TElement> Empty() => [];

        protected override List<TElement> Build(ReadOnlySpan<TElement> items) => [.. items];
    }

    private sealed class RecordKind<TRecord> : ValueKind<TRecord>
        where TRecord : class
    {
        private RecordPlan? _plan;

        public override bool HasEmpty => true;

        /// <summary>
        /// Fetched on first use and not in the constructor. A record holding a list of its own type
        /// would otherwise ask for its plan while that plan is still being built, without end.
        /// </summary>
        private RecordPlan Plan => _plan ??= RecordPlan.For(typeof(TRecord));

        public override bool TryRead(JsonReader reader, out TRecord value)
        {
            if (reader.TokenType != JsonToken.StartObject)
            {
                value = null!;
                return false;
            }

            // Capture is off for nested records, so an error key inside one is an ordinary key,
            // and this variable only satisfies the signature.
            ResponseErrorData.Error? unused = null;
            value = (TRecord)Plan.ReadObject(reader, capture: false, ref unused);
            return true;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out TRecord value)
        {
            if (reader.TokenType != StrictToken.StartObject)
            {
                value = null!;
                return false;
            }

            ResponseErrorData.Error? unused = null;
            value = (TRecord)Plan.ReadObjectStrict(ref reader, capture: false, ref unused);
            return true;
        }

        /// <summary>
        /// Gives what reading {} gives: a new instance with its null texts, lists and records
        /// filled. Each call makes its own, so two replaced list entries do not share one record.
        /// </summary>
        public override TRecord Empty()
        {
            var record = (TRecord)Plan.Create();
            Plan.Complete(record);
            return record;
        }
    }

    /// <summary>Types a record field cannot be read into (maps, sets, structs, dates): they keep their default.</summary>
    private sealed class OtherKind<TOther> : ValueKind<TOther>
    {
        /// <summary>
        /// The false makes the caller skip the value, so the field keeps what the constructor gave
        /// it.
        /// </summary>
        public override bool TryRead(JsonReader reader, out TOther value)
        {
            value = default!;
            return false;
        }

        public override bool TryReadStrict(ref Utf8JsonReader reader, out TOther value)
        {
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// Field names known to the records, handed to the reader so that keys arrive as the same strings instead of
    /// a new string per key. Reads need no lock; names are added as record types are first read.
    /// </summary>
    internal sealed class RecordNames : JsonNameTable
    {
        public static readonly RecordNames Shared = new();

        /// <summary>
        /// Key and value are the same string, so a lookup by characters returns the one stored
        /// instance.
        /// </summary>
        private readonly ConcurrentDictionary<string, string> _names = new(StringComparer.Ordinal);
        private readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

        /// <summary>
        /// The alternate lookup searches by a span over the reader's buffer, so a known key costs
        /// no new string. It needs a comparer that supports spans, as the ordinal one does.
        /// </summary>
        private RecordNames() => _lookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();

        /// <summary>The one string the reader hands out for <paramref name="name"/>.</summary>
        public string Add(string name) => _names.GetOrAdd(name, name);

        /// <summary>
        /// On null the reader makes its own string. Unknown keys are not added, so the table grows
        /// with the record types and not with the texts read.
        /// </summary>
        public override string? Get(char[] key, int start, int length) =>
            _lookup.TryGetValue(key.AsSpan(start, length), out var name) ? name : null;
    }

    /// <summary>The reader's buffers come from the shared pool and go back cleared when it closes: they held
    /// deciphered text.</summary>
    internal sealed class PooledChars : IArrayPool<char>
    {
        public static readonly PooledChars Shared = new();

        public char[] Rent(int minimumLength) => ArrayPool<char>.Shared.Rent(minimumLength);

        public void Return(char[]? array)
        {
            if (array is not null)
            {
                // The pool serves the whole process, so without clearing, the next renter would
                // receive the old characters.
                ArrayPool<char>.Shared.Return(array, clearArray: true);
            }
        }
    }
}
