/*
 * Compares JsonRecord.Write with NewtonsoftRecordWriter.Write, which serves as the reference, and
 * demands identical text for each value tried. Nearly all tests end in Same, which writes a value
 * both ways and reports the first difference. The values come from exhaustive or seeded random
 * loops, from a table of named samples, and from Filler, which uses reflection to fill the
 * protocol's own record types and some types emitted at run time. The nested types at the end
 * supply field kinds, enums and collections chosen to expose differences between the writers.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using Newtonsoft.Json;

namespace PuzzleBattle.Protocol.Tests.Json;

/// <summary>The writer gives exactly the text Newtonsoft's JsonTextWriter gives through the earlier writer.</summary>
public class RecordWriterEquivalenceTests
{
    /// <summary>
    /// Fails with an excerpt around the first difference, as the texts can run to thousands of
    /// characters. Callers pass a label in what, because one test may make many thousands of
    /// comparisons.
    /// </summary>
    private static void Same(object? value, string what = "")
    {
        var expected = NewtonsoftRecordWriter.Write(value);
        var actual = JsonRecord.Write(value);
        if (expected != actual)
        {
            // Counts the equal leading characters: for [1,2] and [1,3] that is 3. Zip stops at the
            // shorter text, so when one is a prefix of the other this is the shorter length.
            var at = expected.Zip(actual).TakeWhile(pair => pair.First == pair.Second).Count();
            Assert.Fail($"{what}: differs at {at}\nexpected …{Around(expected, at)}\nactual   …{Around(actual, at)}");
        }
    }

    /// <summary>
    /// Cuts up to 40 characters on either side. The clamps keep the range valid near both ends: at
    /// 3 in a text of 5 the slice is 0..5.
    /// </summary>
    private static string Around(string text, int at) => text[Math.Max(0, at - 40)..Math.Min(text.Length, at + 40)];

    [Fact]
    public void EveryCharAloneAndInsideText()
    {
        // The counter is an int because a char would wrap from U+FFFF to 0 and the loop would
        // never end.
        for (var c = 0; c <= char.MaxValue; c++)
        {
            var one = ((char)c).ToString();
            Same(one, $"U+{c:X4}");
            // The character stands once between plain runs and once at the very end, so both the
            // return to plain text and the close of the string are covered. In the surrogate range
            // both are unpaired.
            Same($"ab{one}cd{one}", $"U+{c:X4} in text");
            Same(new Kinds { text = one + "é" + one, texts = [one] }, $"U+{c:X4} in a record");
        }
    }

    [Fact]
    public void RandomTextsWithSurrogatesAndEscapes()
    {
        // A fixed seed makes each run produce the same texts, so the index in a failure label is
        // enough to find the text again.
        var random = new Random(20261219);
        for (var i = 0; i < 5_000; i++)
        {
            // Every tenth text may reach 9,999 characters and the others 79, as the upper bound is
            // exclusive. A length of 0 is possible.
            var text = RandomText(random, random.Next(i % 10 == 0 ? 10_000 : 80));
            Same(text, $"text {i}");
            Same(new Kinds { text = text, any = text, texts = [text, null, ""] }, $"record text {i}");
        }
    }

    /// <summary>
    /// Values at the edges of double formatting: negative zero, the switch to exponents, the
    /// smallest and largest magnitudes, and sums such as 0.2 + 0.1 that need 17 digits.
    /// 9007199254740993.0 cannot be held exactly and becomes 9007199254740992. The last entry is a
    /// NaN with other bits than double.NaN, so a comparison by bits would miss it; unchecked is
    /// needed because the constant exceeds long.MaxValue.
    /// </summary>
    public static readonly TheoryData<double> Doubles =
    [
        0.0, -0.0, 1.0, -1.0, 0.1, 0.2 + 0.1, 1.0 / 3, 100.0, 123456789.0, 1e15, 1e16, 1e17, 1e20, 1e21, 1e22, 1.5e300, 1e-5, 1e-7, 1e-300,
        double.MaxValue, double.MinValue, double.Epsilon, -double.Epsilon, 2.2250738585072014E-308, 9007199254740993.0,
        long.MaxValue, long.MinValue, int.MaxValue, 0.5, -2.5, 4.35, double.NaN, double.PositiveInfinity, double.NegativeInfinity,
        BitConverter.Int64BitsToDouble(unchecked((long)0xFFF8_0000_0000_0001)),
    ];

    [Theory]
    [MemberData(nameof(Doubles))]
    public void OddDoublesAndTheirFloatsAndDecimals(double value)
    {
        Same(value, "double");
        // Narrowing makes further edge cases: double.MaxValue becomes infinity and double.Epsilon
        // becomes 0.
        Same((float)value, "float");
        Same(new Kinds { d = value, fl = (float)value, any = value, list = [], doubles = [value, -value] }, "record");
        // The cast to decimal throws for NaN, infinities and magnitudes above about 7.9e28, so
        // 1e22 goes on and 1.5e300 stops here.
        if (double.IsFinite(value) && Math.Abs(value) < 7.9e28)
        {
            Same((decimal)value, "decimal");
            Same(new Kinds { m = (decimal)value }, "decimal field");
        }
    }

    [Fact]
    public void RandomDoublesFloatsAndDecimals()
    {
        var random = new Random(5);
        for (var i = 0; i < 20_000; i++)
        {
            // Random bits spread over all exponents, and now and then give a NaN. Random values
            // between 0 and 1 would hardly leave the middle range, so plain adds ordinary rounded
            // numbers separately.
            var bits = BitConverter.Int64BitsToDouble(random.NextInt64(long.MinValue, long.MaxValue));
            var plain = Math.Round((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-12, 25)), random.Next(0, 8));
            var single = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
            // Three random ints form the 96-bit magnitude, followed by the sign and the scale. The
            // scale stops at 28, since the constructor rejects a larger one.
            var money = new decimal(random.Next(int.MinValue, int.MaxValue), random.Next(int.MinValue, int.MaxValue), random.Next(int.MinValue, int.MaxValue), random.Next(2) == 0, (byte)random.Next(29));
            Same(new Kinds { d = bits, fl = single, m = money, any = plain, doubles = [plain, bits] }, $"numbers {i}: {bits:R} {single:R} {money} {plain:R}");
            Same(money, "decimal");
            Same(single, "float");
        }
    }

    /// <summary>
    /// Factories keyed by name: the theory passes only the name, and each run builds its value
    /// afresh. The ulong and Huge samples stop at long.MaxValue because larger ones make the
    /// writers throw, which has its own test. The sbyte and Small arrays are here because the
    /// runtime lets both pass a type test for byte[] once they are held as object, so a writer's
    /// byte branch can catch them.
    /// </summary>
    private static readonly Dictionary<string, Func<object?>> Values = new()
    {
        ["null"] = () => null,
        ["empty text"] = () => "",
        ["flags"] = () => new object[] { true, false },
        ["ints"] = () => new object[] { 0, 7, 10, -1, -9, int.MinValue, int.MaxValue },
        ["longs"] = () => new object[] { 0L, long.MinValue, long.MaxValue, -10L, 9_007_199_254_740_993L },
        ["small whole kinds"] = () => new object[] { (short)-5, short.MinValue, (byte)255, uint.MaxValue, (ulong)long.MaxValue, 0UL },
        ["kinds outside the switch"] = () => new object[] { 'c', (sbyte)-1, (ushort)1, new DateTime(2026, 12, 19), Guid.Empty, new object(), (1, "two") },
        ["enums"] = () => new object[] { Shade.Dark, (Shade)99, Wide.Far, Huge.Top, Small.One, DayOfWeek.Friday, BindingFlags.Public | BindingFlags.Static },
        ["bytes"] = () => new object[] { Array.Empty<byte>(), new byte[] { 0, 1, 2, 250, 255 }, Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray() },
        ["arrays that pass for bytes"] = () => new object[] { new sbyte[] { -1, 2 }, new Small[] { Small.One } },
        ["empty sequences"] = () => new object[] { Array.Empty<int>(), new List<int>(), new ArrayList(), Array.Empty<string>(), new List<Kinds>() },
        ["nested arrays"] = () => new int[]?[] { [], [1], null, [2, 3] },
        ["mixed elements"] = () => new object?[] { null, "a", 1, 2.0, 3.5f, 4m, true, Shade.Light, new byte[] { 9 }, new[] { 1 }, new Kinds(), new List<string?> { null } },
        ["other sequences"] = () => new object[] { new HashSet<int> { 3, 1 }, new Dictionary<string, int> { ["a"] = 1 }, new Queue<string>(["q"]), Enumerable.Range(1, 3), new int[2, 2] },
        ["lists of the record kinds"] = () => new List<Kinds?> { null, new Kinds(), new Derived { extra = "x", text = "t" } },
        ["a derived list"] = () => new Kinds { list = new CountedCollection { 1, 2 } },
        ["derived and odd fields"] = () => new Kinds
        {
            child = new Derived { extra = "\n", child = new Kinds() },
            children = [null, new Derived(), new Kinds { i = 1 }],
            kids = [new Kinds { list = [1, 2] }, null],
            any = new Kinds[] { new Derived() },
            sequence = new List<object> { 1, "x" },
            map = new Dictionary<string, int> { ["k"] = 2 },
            smalls = [Small.One, Small.Two],
            sbytes = [1, -1],
            maybe = 3,
            pair = (4, "five"),
            nested = [[1, 2], null, []],
        },
        ["a record that holds its own kind"] = () => new Chain { name = "a", next = new Chain { name = "b", next = new Chain() }, rest = [new Chain { name = "c" }] },
        ["a struct record"] = () => new Spot { x = 1, y = -2.5, label = "s" },
        ["defaults"] = () => new Kinds(),
    };

    /// <summary>
    /// This must stay below Values: static initializers run in textual order, so Values would still
    /// be null if this came first.
    /// </summary>
    public static readonly TheoryData<string> ValueNames = [.. Values.Keys];

    [Theory]
    [MemberData(nameof(ValueNames))]
    public void ValuesOfEveryKindTheSwitchTakes(string name)
    {
        var value = Values[name]();
        Same(value, name);
        // Array covariance lets any array of reference elements match, including the nested int
        // arrays. Each element is then tried alone and inside a record, where it sits in an object
        // field and a sequence.
        if (value is object?[] several)
        {
            foreach (var one in several)
            {
                Same(one, $"{name}: {one}");
                Same(new Kinds { any = one, sequence = new object?[] { one, one } }, $"{name}: {one} in a record");
            }
        }
    }

    [Fact]
    public void WholeNumbersTheFormerWriterRefusesAreRefused()
    {
        // ulong.MaxValue is above long.MaxValue, the largest whole number accepted. The refusal
        // must be the same whether the number comes bare, in a field or as the value behind an
        // enum.
        Assert.Throws<OverflowException>(() => NewtonsoftRecordWriter.Write(ulong.MaxValue));
        Assert.Throws<OverflowException>(() => JsonRecord.Write(ulong.MaxValue));
        Assert.Throws<OverflowException>(() => JsonRecord.Write(new Kinds { ul = ulong.MaxValue }));
        Assert.Throws<OverflowException>(() => JsonRecord.Write(Huge.Beyond));
    }

    /// <summary>
    /// The or belongs to the namespace pattern, so the later conditions apply to both namespaces.
    /// Abstract and open generic types are left out because they cannot be instantiated. A record
    /// type added to either namespace is picked up without being listed here.
    /// </summary>
    public static readonly TheoryData<string> RecordTypes =
    [
        .. typeof(JsonRecord).Assembly.GetTypes()
            .Where(t => t.Namespace is "PuzzleBattle.Protocol.Records" or "PuzzleBattle.Protocol.Master" && !t.ContainsGenericParameters && RecordFields.IsRecord(t) && !t.IsAbstract)
            .Select(t => t.FullName!),
    ];

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void EveryWireRecordFilledEveryWay(string typeName)
    {
        var type = typeof(JsonRecord).Assembly.GetType(typeName)!;
        Same(Activator.CreateInstance(type), "defaults");
        Same(Filler.Nulls(type), "nulls");
        Same(Filler.Empties(type), "empties");
        // The seed comes from the name's length because string hash codes change from process to
        // process: a name of 10 characters gives 79190. Names of equal length share a seed.
        var random = new Random(typeName.Length * 7919);
        for (var i = 0; i < 40; i++)
        {
            // The fillers are new but share one Random, so its sequence runs on and the 40 records
            // differ.
            Same(new Filler(random).Record(type, 0), $"filled {i}");
        }
    }

    [Fact]
    public void FieldNamesThatNeedEscapingAndManyThreadsAtOnce()
    {
        // Most of these names are not legal C# identifiers, so the types have to be emitted. They
        // include quotes, control characters, line separators and lone surrogates.
        string[] names = ["plain", "quote\"d", "back\\slash", "new\nline", "tab\t", "\u0001", "é", "日本", "\u0085", "\u2028", "\u2029", "\ud800", "\udc00x", "\u007f", "'", "<&>", "~"];
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("WriterNames"), AssemblyBuilderAccess.Run).DefineDynamicModule("WriterNames");

        // A few types of the same fields, each new to both writers, first written by many threads together.
        var types = Enumerable.Range(0, 4).Select(n =>
        {
            var builder = module.DefineType("Named" + n, TypeAttributes.Public | TypeAttributes.Class);
            foreach (var (name, i) in names.Select((name, i) => (name, i)))
            {
                // Field types rotate with the index, so escaped names stand before values of
                // different kinds: index 1 is an int, index 2 a list of strings, and index 4 a
                // string again.
                builder.DefineField(name, (i % 4) switch { 0 => typeof(string), 1 => typeof(int), 2 => typeof(List<string>), _ => typeof(object) }, FieldAttributes.Public);
            }

            // ToArray completes all the types before the threads start. Left lazy, the query would
            // run again for each worker and define the same type names twice.
            return builder.CreateType();
        }).ToArray();

        // Workers take the types in the same order, so several are likely to reach a new type
        // together. Each has its own Random, as a shared instance is not safe across threads.
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 16 }, worker =>
        {
            var random = new Random(worker);
            foreach (var type in types)
            {
                for (var i = 0; i < 20; i++)
                {
                    Same(new Filler(random).Record(type, 0), $"{type.Name} on worker {worker}");
                }
            }
        });
    }

    /// <summary>
    /// Builds text of the given length, or one char longer when the last step adds a surrogate
    /// pair.
    /// </summary>
    private static string RandomText(Random random, int length)
    {
        var text = new StringBuilder(length);
        const string Odd = "\"\\/'\u007f\u0085\u2028\u2029<>&";
        while (text.Length < length)
        {
            // Six of nine outcomes give troublesome characters and three give plain ASCII, so runs
            // of both kinds alternate. Case 1 adds single surrogates, which mostly stay unpaired,
            // while case 5 adds a proper pair.
            switch (random.Next(9))
            {
                case 0: text.Append((char)random.Next(0, 0x20)); break;
                case 1: text.Append((char)random.Next(0xD800, 0xE000)); break;
                case 2: text.Append(Odd[random.Next(Odd.Length)]); break;
                case 3: text.Append((char)random.Next(0x80, 0x800)); break;
                case 4: text.Append((char)random.Next(0x800, 0x10000)); break;
                case 5: text.Append(char.ConvertFromUtf32(random.Next(0x10000, 0x110000))); break;
                default: text.Append((char)random.Next(0x20, 0x7f)); break;
            }
        }

        return text.ToString();
    }

    /// <summary>Records of a type with every field set: nulls, empties, or values of every sort.</summary>
    private sealed class Filler(Random random)
    {
        private static readonly double[] OddDoubles = [0.0, -0.0, 1.0, 1e21, 1e-7, double.NaN, double.PositiveInfinity, double.NegativeInfinity, double.MaxValue, 0.1];

        /// <summary>
        /// Value types cannot be null, so their fields get the default value; for a nullable type
        /// CreateInstance itself returns null.
        /// </summary>
        public static object Nulls(Type type) => Every(type, field => field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);

        /// <summary>
        /// The order of the arms matters. Strings and arrays have no parameterless constructor and
        /// must be caught before the last arm, and so must interfaces, which cannot be created; an
        /// empty object array stands in for them.
        /// </summary>
        public static object Empties(Type type) => Every(type, field => field.FieldType switch
        {
            var t when t == typeof(string) => "",
            var t when t.IsArray => Array.CreateInstance(t.GetElementType()!, 0),
            var t when t.IsValueType => Activator.CreateInstance(t),
            var t when t.IsInterface || t == typeof(object) => Array.Empty<object>(),
            var t => Activator.CreateInstance(t),
        });

        private static object Every(Type type, Func<FieldInfo, object?> value)
        {
            // The record stays boxed as object, so SetValue would also fill a struct in place
            // instead of changing a copy.
            var record = Activator.CreateInstance(type)!;
            foreach (var field in RecordFields.Fields(type))
            {
                field.SetValue(record, value(field));
            }

            return record;
        }

        public object? Record(Type type, int depth)
        {
            var record = Activator.CreateInstance(type)!;
            foreach (var field in RecordFields.Fields(type))
            {
                // About one field in six keeps what the constructor gave it, which mixes initial
                // values with random ones.
                if (random.Next(6) > 0)
                {
                    field.SetValue(record, Value(field.FieldType, depth));
                }
            }

            return record;
        }

        private object? Value(Type type, int depth)
        {
            // References are null one time in eight; nullable value types get their own chance
            // below.
            if (!type.IsValueType && random.Next(8) == 0)
            {
                return null;
            }

            // Specific types come before general ones: byte[] before other arrays, and Nullable
            // before the plain value type arm. Enum numbers run from -2 to 4, so undefined members
            // occur. Records nest only while depth is below 3, which ends types that contain
            // themselves. A type that no arm matches, such as a dictionary, gives null.
            return type switch
            {
                var t when t == typeof(int) => random.Next(4) switch { 0 => int.MinValue, 1 => int.MaxValue, _ => random.Next(-1000, 100_000_000) },
                var t when t == typeof(long) => random.NextInt64(long.MinValue, long.MaxValue),
                var t when t == typeof(bool) => random.Next(2) == 0,
                var t when t == typeof(double) => random.Next(3) == 0 ? OddDoubles[random.Next(OddDoubles.Length)] : (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-8, 22)),
                var t when t == typeof(float) => (float)((random.NextDouble() - 0.5) * 1e6),
                var t when t == typeof(string) => RandomText(random, random.Next(12)),
                var t when t == typeof(byte[]) => Enumerable.Range(0, random.Next(6)).Select(_ => (byte)random.Next(256)).ToArray(),
                var t when t.IsEnum => Enum.ToObject(t, random.Next(-2, 5)),
                var t when t.IsArray => Items(t.GetElementType()!, depth) is var items ? ToArray(items, t.GetElementType()!) : null,
                var t when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => ToList(Items(t.GetGenericArguments()[0], depth), t),
                var t when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>) => random.Next(2) == 0 ? null : Value(t.GetGenericArguments()[0], depth),
                var t when t == typeof(object) => random.Next(5) switch
                {
                    0 => RandomText(random, 3),
                    1 => random.Next(),
                    2 => random.NextDouble(),
                    3 => new List<int> { random.Next() },
                    _ => new Kinds { i = random.Next() },
                },
                var t when RecordFields.IsRecord(t) => depth < 3 ? Record(t, depth + 1) : null,
                var t when t.IsValueType => Activator.CreateInstance(t),
                _ => null,
            };
        }

        /// <summary>
        /// Gives 0 to 3 items near the top and at most 1 from depth 2 on, so nested lists do not
        /// multiply. Items count as one level deeper, so a record in a list uses up depth faster
        /// than one held directly.
        /// </summary>
        private List<object?> Items(Type element, int depth) => [.. Enumerable.Range(0, random.Next(depth < 2 ? 4 : 2)).Select(_ => Value(element, depth + 1))];

        /// <summary>
        /// The array needs the exact element type, since an object[] cannot be set into an int[]
        /// field. A null stored in an array of value types becomes that type's default.
        /// </summary>
        private static Array ToArray(List<object?> items, Type element)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        /// <summary>
        /// Creates the field's own closed list type and adds through IList, which takes boxed items
        /// and unboxes them.
        /// </summary>
        private static IList ToList(List<object?> items, Type type)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }
    }

    public enum Shade { Light, Dark }

    public enum Wide : long { Far = long.MinValue }

    /// <summary>
    /// Top is the last value that fits a long; Beyond does not fit and is used only where an
    /// overflow is expected.
    /// </summary>
    public enum Huge : ulong { Top = long.MaxValue, Beyond = ulong.MaxValue }

    /// <summary>
    /// Two is 200, which would turn negative if its byte were read as signed.
    /// </summary>
    public enum Small : byte { One = 1, Two = 200 }

    /// <summary>
    /// Naming IEnumerable again lets this class replace the inherited non-generic enumerator. For {
    /// 1, 2 } the list itself gives 1 and 2, but IEnumerable gives only the count, 2, so the text
    /// shows which way a writer walked the list.
    /// </summary>
    public sealed class CountedCollection : List<int>, IEnumerable
    {
        IEnumerator IEnumerable.GetEnumerator() => new[] { Count }.GetEnumerator();
    }

    /// <summary>
    /// Gives each kind of value a declared field, because a writer may treat a typed field
    /// differently from the same value held as object. The names are short and the defaults are
    /// mostly null or zero, so a test sets only what it is about.
    /// </summary>
    public class Kinds
    {
        public int i;
        public long l;
        public short s;
        public byte b;
        public uint u;
        public ulong ul;
        public sbyte sb;
        public ushort us;
        public char ch;
        public bool f;
        public double d;
        public float fl;
        public decimal m;
        public string? text;
        public byte[]? bytes;
        public Shade shade;
        public Small small;
        public int? maybe;
        public DateTime when;
        public (int, string) pair;
        public object? any;
        public IEnumerable? sequence;
        public int[]? ints;
        public int[]?[]? nested;
        public double[]? doubles;
        public List<int>? list;
        public List<string?>? texts;
        public Kinds? child;
        public Kinds?[]? children;
        public List<Kinds?>? kids;
        public Dictionary<string, int>? map;
        public Small[]? smalls;
        public sbyte[]? sbytes;
        public readonly int kept = 5;
        /// <summary>
        /// The value 6 is not a default, so it stands out in the text if only one writer honours
        /// the attribute.
        /// </summary>
        [JsonIgnore]
        public int ignored = 6;
    }

    /// <summary>
    /// Placed in fields declared as Kinds, it shows whether a writer goes by the declared type or
    /// the actual one: extra appears only for the latter.
    /// </summary>
    public sealed class Derived : Kinds
    {
        public string? extra;
    }

    /// <summary>
    /// Holds its own kind both directly and in a list, so preparing to write the type leads back to
    /// the type itself. The data must still end, here with a null next and an empty rest.
    /// </summary>
    public sealed class Chain
    {
        public string name = "";
        public Chain? next;
        public List<Chain> rest = [];
    }

    /// <summary>
    /// A struct reaches the writers boxed, so its fields have to be read from the box.
    /// </summary>
    public struct Spot
    {
        public int x;
        public double y;
        public string label;
    }
}
