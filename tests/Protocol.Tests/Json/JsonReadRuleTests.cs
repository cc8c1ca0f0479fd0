/*
 * Fixes what JsonRecord makes of correct, loose and broken JSON. A table row is read into Sample,
 * the record is written back and parsed with Newtonsoft, and one path in it is compared with the
 * expected JSON. Further tests cover texts that are not one object, the nesting limit, the error
 * record of a reply, and reading a reply and its error in one pass. The tables Rules and
 * ErrorRecords also feed Replies and JsonReadRuleAgreementTests, so a new row there is run by
 * several tests.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PuzzleBattle.Protocol.Tests.Json;

/// <summary>
/// The tolerant read of records, case by case: each row reads one JSON text into <see cref="Sample"/> and names
/// one field (a path into the record as written back) and the value it must hold afterwards.
/// </summary>
public class JsonReadRuleTests
{
    /// <summary>
    /// Numbers without a name are kept, so 9 reads as 9. Enums are stricter than integers: 2.0
    /// leaves the default although an int field takes 3.0, and names such as "Two" are not
    /// accepted.
    /// </summary>
    public enum Kind
    {
        None = 0,
        One = 1,
        Two = 2,
    }

    /// <summary>
    /// Used both as a single record and as a list element. Its deeper field starts as null, which
    /// shows whether missing records are filled in below the top level too.
    /// </summary>
    public class Inner
    {
        public int n;
        public string t = "";
        public int[] list = [];
        public Leaf? deeper;
    }

    /// <summary>
    /// Has no record field of its own, so filling in missing records ends here.
    /// </summary>
    public class Leaf
    {
        public int n;
        public string t = "";
    }

    /// <summary>
    /// Shows that inherited fields are read as well: {"first": 3} must reach a Sample.
    /// </summary>
    public class Base
    {
        public int first;
    }

    /// <summary>
    /// Has one or more fields for each rule in the table. The initial values matter: they are what
    /// must remain when a key is missing, null or of the wrong kind. Fields that start as null are
    /// filled with an empty value, except ni and map, which stay null.
    /// </summary>
    public class Sample : Base
    {
        public int i;
        public long l;
        public double d;
        public float f;
        public bool b;
        public string s = "";
        public Kind e;
        /// <summary>
        /// Null is a meaningful value here, so unlike the other fields without an initial value it
        /// is not filled.
        /// </summary>
        public int? ni;
        /// <summary>
        /// Not zero, so that a kept default can be told from a zero written over it: 2.5 must leave
        /// 7.
        /// </summary>
        public int preset = 7;
        public string named = "kept";
        public int[] ints = [];
        public List<string> texts = [];
        public List<Inner> innerList = [];
        public Inner inner = new();
        public Inner[] inners = [];
        public int[][] grid = [];
        /// <summary>
        /// Not read from JSON: the Base64 text "AQI=" leaves it empty. It is written as Base64, so
        /// an empty array shows as "".
        /// </summary>
        public byte[] bytes = [];
        public Inner? lazy;
        public string? lazyText;
        public List<int>? lazyList;
        public int[]? lazyArray;
        /// <summary>
        /// Dictionaries are neither read nor filled: {"a": 1} still leaves null.
        /// </summary>
        public Dictionary<string, int>? map;

        /// <summary>
        /// Must stay 0 when its key is given. It does not appear in the written record, so the test
        /// looks at the field itself.
        /// </summary>
        [JsonIgnore]
        public int ignored;

        /// <summary>
        /// A readonly field is not set from JSON either.
        /// </summary>
        public readonly int fixedValue;
    }

    /// <summary>
    /// Each row is the JSON text, a path into the record as written back, and the compact JSON
    /// expected there. A value that does not fit leaves the default instead of failing the read:
    /// 2147483648 is one over int.MaxValue and gives 0. A whole number may be written as a real, so
    /// 3.0 gives 3 and 1e3 gives 1000, but 2.5 does not fit. A leading 0 means octal, so 010 is 8.
    /// The long float row shows the nearest single precision value, -100000002004087734272.
    /// </summary>
    public static TheoryData<string, string, string> Rules => new()
    {
        // Nothing given: every field keeps its default, nothing is left null.
        { """{}""", "i", "0" },
        { """{}""", "preset", "7" },
        { """{}""", "named", "\"kept\"" },
        { """{}""", "lazy", """{"n":0,"t":"","list":[],"deeper":{"n":0,"t":""}}""" },
        { """{}""", "lazyText", "\"\"" },
        { """{}""", "lazyList", "[]" },
        { """{}""", "lazyArray", "[]" },
        { """{}""", "bytes", "\"\"" },
        { """{}""", "map", "null" },
        { """{}""", "ni", "null" },

        // Matched by exact name; unknown keys ignored.
        { """{"i": 5, "I": 6, "unknown": {"i": 9}}""", "i", "5" },
        { """{"first": 3}""", "first", "3" },
        { """{"ignored": 4, "fixedValue": 4}""", "i", "0" },

        // An explicit null (or undefined) leaves the default.
        { """{"preset": null}""", "preset", "7" },
        { """{"named": null}""", "named", "\"kept\"" },
        { """{"preset": undefined}""", "preset", "7" },
        { """{"inner": null}""", "inner.t", "\"\"" },
        { """{"ni": null}""", "ni", "null" },
        { """{"ni": 4}""", "ni", "4" },

        // Integers.
        { """{"i": -12}""", "i", "-12" },
        { """{"i": 2147483647}""", "i", "2147483647" },
        { """{"i": 2147483648}""", "i", "0" },
        { """{"preset": 2147483648}""", "preset", "7" },
        { """{"i": 3.0}""", "i", "3" },
        { """{"i": 1e3}""", "i", "1000" },
        { """{"i": 2.5}""", "i", "0" },
        { """{"preset": 2.5}""", "preset", "7" },
        { """{"i": "12"}""", "i", "0" },
        { """{"i": true}""", "i", "0" },
        { """{"i": [1]}""", "i", "0" },
        { """{"i": {"n": 1}}""", "i", "0" },
        { """{"i": NaN}""", "i", "0" },
        { """{"i": Infinity}""", "i", "0" },
        { """{"i": 0x10}""", "i", "16" },
        { """{"i": 01}""", "i", "1" },
        { """{"i": 010}""", "i", "8" },
        { """{"i": -0}""", "i", "0" },
        { """{"l": 9007199254740993}""", "l", "9007199254740993" },
        { """{"l": 99999999999999999999}""", "l", "0" },
        { """{"l": 4.0}""", "l", "4" },
        { """{"l": 1e30}""", "l", "0" },
        { """{"e": 2}""", "e", "2" },
        { """{"e": 9}""", "e", "9" },
        { """{"e": 2.0}""", "e", "0" },
        { """{"e": "Two"}""", "e", "0" },

        // Reals.
        { """{"d": 2.5}""", "d", "2.5" },
        { """{"d": 3}""", "d", "3.0" },
        { """{"d": "2.5"}""", "d", "0.0" },
        { """{"d": NaN}""", "d", "\"NaN\"" },
        { """{"d": -Infinity}""", "d", "\"-Infinity\"" },
        { """{"d": 99999999999999999999}""", "d", "1E+20" },
        { """{"f": -99999999999999999999}""", "f", "-1.0000000200408773E+20" },
        { """{"f": 0.5}""", "f", "0.5" },
        { """{"f": 2}""", "f", "2.0" },

        // Flags and texts.
        { """{"b": true}""", "b", "true" },
        { """{"b": 1}""", "b", "false" },
        { """{"b": "true"}""", "b", "false" },
        { """{"s": "漢字\n\u0041"}""", "s", "\"漢字\\nA\"" },
        { """{"s": 'single'}""", "s", "\"single\"" },
        { """{"s": 12}""", "s", "\"\"" },
        { """{"named": 12}""", "named", "\"kept\"" },
        { """{"s": true}""", "s", "\"\"" },
        { """{"s": {"a": 1}}""", "s", "\"\"" },
        { """{"s": ["a"]}""", "s", "\"\"" },
        { """{"s": "2026-12-18T15:00:00Z"}""", "s", "\"2026-12-18T15:00:00Z\"" },
        { """{"i": new Date(5), "s": "x"}""", "s", "\"x\"" },
        { """{"i": new Date(5), "s": "x"}""", "i", "0" },
        { """{"bytes": "AQI="}""", "bytes", "\"\"" },

        // Lists: elements of the wrong kind (or null) become empty entries; a non-list leaves the default.
        { """{"ints": [1, "2", null, 3.0, 4.5, true, [5], {"n": 6}, 7]}""", "ints", "[1,0,0,3,0,0,0,0,7]" },
        { """{"ints": []}""", "ints", "[]" },
        { """{"ints": 5}""", "ints", "[]" },
        { """{"ints": {"0": 1}}""", "ints", "[]" },
        { """{"ints": "1,2"}""", "ints", "[]" },
        { """{"texts": ["a", null, 3, "b"]}""", "texts", """["a","","","b"]""" },
        { """{"lazyList": [1, 2]}""", "lazyList", "[1,2]" },
        { """{"lazyArray": null}""", "lazyArray", "[]" },
        { """{"inners": [{"n": 1}, 2, null, [], {"t": "x", "deeper": {"n": 3}}]}""", "inners",
            """[{"n":1,"t":"","list":[],"deeper":{"n":0,"t":""}},""" +
            """{"n":0,"t":"","list":[],"deeper":{"n":0,"t":""}},""" +
            """{"n":0,"t":"","list":[],"deeper":{"n":0,"t":""}},""" +
            """{"n":0,"t":"","list":[],"deeper":{"n":0,"t":""}},""" +
            """{"n":0,"t":"x","list":[],"deeper":{"n":3,"t":""}}]""" },
        { """{"innerList": [{"n": 2}, "x"]}""", "innerList[1].n", "0" },
        { """{"innerList": [{"n": 2}, "x"]}""", "innerList[0].n", "2" },
        { """{"grid": [[1, 2], null, 3, [null, 4]]}""", "grid", "[[1,2],[],[],[0,4]]" },
        { """{"map": {"a": 1}}""", "map", "null" },

        // Nested records: a non-object leaves the default record, an object fills a new one.
        { """{"inner": {"n": 4, "list": [1, 2], "extra": [1]}}""", "inner", """{"n":4,"t":"","list":[1,2],"deeper":{"n":0,"t":""}}""" },
        { """{"inner": [1, 2]}""", "inner.n", "0" },
        { """{"inner": 5}""", "inner.n", "0" },
        { """{"inner": "x"}""", "inner.t", "\"\"" },
        { """{"lazy": {"n": 8}}""", "lazy.n", "8" },
        { """{"lazy": {"n": 8}}""", "lazy.deeper.t", "\"\"" },
        { """{"lazy": 1}""", "lazy.t", "\"\"" },

        // Duplicate keys: the last one holds, even when it leaves the default.
        { """{"i": 1, "i": 2}""", "i", "2" },
        { """{"i": 1, "i": null}""", "i", "0" },
        { """{"i": 1, "i": "x"}""", "i", "0" },
        { """{"preset": 1, "preset": "x"}""", "preset", "7" },
        { """{"inner": {"n": 1}, "inner": {"t": "y"}}""", "inner.n", "0" },
        { """{"inner": {"n": 1}, "inner": 3}""", "inner.n", "0" },
        { """{"ints": [1], "ints": [2, 3]}""", "ints", "[2,3]" },

        // Loose syntax the reader accepts.
        { """{i: 4}""", "i", "4" },
        { """{"i": 4,}""", "i", "4" },
        { """{"ints": [1, 2,]}""", "ints", "[1,2]" },
        { """/* head */ {"i": 4}""", "i", "0" },
        { """{/* a */ "i": /* b */ 4 /* c */}""", "i", "4" },
        { """{"ints": [1, /* x */ 2]}""", "ints", "[1,2]" },
        { """{"i": 4} // tail""", "i", "4" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void FieldsReadTolerantly(string json, string path, string expected)
    {
        var read = JsonRecord.TryRead<Sample>(json, out var record);

        // A comment before the opening brace makes the read fail, while comments inside or after
        // the object do not. The record is still complete, so the checks below hold for that row
        // too.
        Assert.Equal(!json.StartsWith("/*", StringComparison.Ordinal), read);
        // Strings keep their quotes in the compact form, which tells the text "" from null. Fields
        // that hold null must be written as well, or the path would not be found.
        Assert.Equal(expected, Written(record).SelectToken(path)!.ToString(Formatting.None));
        Assert.Equal(0, record.ignored);
        Assert.Equal(0, record.fixedValue);
        // These hold whatever the row gave: callers may use the nested records, lists and texts
        // without checking for null.
        Assert.NotNull(record.inner);
        Assert.NotNull(record.lazy);
        Assert.NotNull(record.lazyText);
        Assert.NotNull(record.lazyList);
        Assert.NotNull(record.texts);
        Assert.All(record.inners, Assert.NotNull);
        Assert.All(record.innerList, inner => Assert.NotNull(inner.deeper));
        Assert.All(record.grid, Assert.NotNull);
    }

    /// <summary>
    /// Cut off, followed by something else, or not an object at all: the whole text is rejected,
    /// even when its beginning was a good record.
    /// </summary>
    [Theory]
    [InlineData("""{"i": 1, "s": """)]
    [InlineData("""{"i": 1, "x": [1, 2}""")]
    [InlineData("""{"i": 1} {"i": 2}""")]
    [InlineData("""{"i": 1} x""")]
    [InlineData("""{"i": 1}}""")]
    [InlineData("""{"s": "a""")]
    [InlineData("""[{"i": 1}]""")]
    [InlineData("""null""")]
    [InlineData("""  """)]
    public void TextsThatAreNotOneObjectGiveACompleteEmptyRecord(string json)
    {
        Assert.False(JsonRecord.TryRead<Sample>(json, out var record));

        // Values read before the error must not remain: {"i": 1} x has to give i = 0. The four
        // fields set here start as null and are expected to be filled; ni and map stay null.
        Assert.Equal(Written(new Sample { lazy = new() { deeper = new() }, lazyText = "", lazyList = [], lazyArray = [] }), Written(record));
        // Read reports the same failure as null, where TryRead returns false with an empty record.
        Assert.Null(JsonRecord.Read<Sample>(json));
    }

    /// <summary>
    /// The surrounding object counts as a level, so 63 lists make 64 levels and read, while 64
    /// lists make 65 and do not. The limit holds for an unknown key, whose value is skipped, just
    /// as for a known one.
    /// </summary>
    [Theory]
    [InlineData("x", 63, true)]
    [InlineData("x", 64, false)]
    [InlineData("grid", 63, true)]
    [InlineData("grid", 64, false)]
    public void NestingDeeperThanTheReaderAllowsDoesNotRead(string key, int depth, bool reads)
    {
        var json = "{\"" + key + "\": " + new string('[', depth) + new string(']', depth) + "}";

        Assert.Equal(reads, JsonRecord.TryRead<Sample>(json, out _));
    }

    /// <summary>
    /// Each row is the JSON text and the code, message and url expected. 3000000000 is over
    /// int.MaxValue and gives 0. A second error replaces the first entirely, so its message arrives
    /// with code 0. A missing brace or trailing text loses the code 7 that came before it.
    /// </summary>
    public static TheoryData<string, int, string, string> ErrorRecords => new()
    {
        { """{}""", 0, "", "" },
        { """{"error": {"code": 1000401, "message": "再ログイン", "start": "s", "end": "e", "url": "u"}}""", 1000401, "再ログイン", "u" },
        { """{"error": {"code": "1000401", "message": 5}}""", 0, "", "" },
        { """{"error": {"code": 1000401.0}}""", 1000401, "", "" },
        { """{"error": {"code": 3000000000}}""", 0, "", "" },
        { """{"error": null, "common": {}}""", 0, "", "" },
        { """{"error": [1000401]}""", 0, "", "" },
        { """{"error": {"code": 1}, "error": {"message": "m"}}""", 0, "m", "" },
        { """{"list": [], "error": {"code": 7, "url": null}}""", 7, "", "" },
        { """{"error": {"code": 7}""", 0, "", "" },
        { """{"error": {"code": 7}} trailing""", 0, "", "" },
        { """not json""", 0, "", "" },
    };

    [Theory]
    [MemberData(nameof(ErrorRecords))]
    public void ErrorRecordOfAReplyReadsTheSameWay(string json, int code, string message, string url)
    {
        // The result is not checked, because some rows do not read; the error record must be
        // complete either way.
        JsonRecord.TryRead<ResponseErrorData>(json, out var record);

        Assert.Equal(code, record.error.code);
        Assert.Equal(message, record.error.message);
        Assert.Equal(url, record.error.url);
        Assert.NotNull(record.error.start);
        Assert.NotNull(record.error.end);
    }

    /// <summary>
    /// A record with an error record of its own from ResponseBase, whereas Sample has none. Reading
    /// a reply must work for both.
    /// </summary>
    public class Reply : ResponseBase
    {
        public int i;
        public Inner inner = new();
    }

    public static TheoryData<string> Replies()
    {
        // Several rule rows read one text for different fields: each text once.
        var data = new TheoryData<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in ErrorRecords.Concat(Rules))
        {
            if (seen.Add((string)row[0]))
            {
                data.Add((string)row[0]);
            }
        }

        // Places fields before and after the error, so finding it must not end the reading of the
        // record.
        data.Add("""{"i": 3, "error": {"code": 5, "message": "m"}, "inner": {"n": 2}, "common": {"x": 1}}""");
        // The last error is null, so the code 5 before it must not remain in either record.
        data.Add("""{"error": {"code": 5}, "i": "x", "error": null}""");
        return data;
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void ReplyAndItsErrorRecordReadInOnePassAsTheyReadApart(string json)
    {
        // The two separate reads give the expected values for the single pass below.
        var apart = JsonRecord.TryRead<Reply>(json, out var reply);
        JsonRecord.TryRead<ResponseErrorData>(json, out var error);

        Assert.Equal(apart, JsonRecord.TryReadReply<Reply>(json, out var once, out var onceError));

        Assert.Equal(JsonRecord.Write(reply), JsonRecord.Write(once));
        Assert.Equal(JsonRecord.Write(error), JsonRecord.Write(onceError));
        // The reply and the error record must not share one error object, or a change to one would
        // show in the other.
        Assert.NotSame(once.error, onceError.error);
        // Sample has no error field, yet the error must still be returned beside it.
        Assert.Equal(JsonRecord.TryRead<Sample>(json, out var sample), JsonRecord.TryReadReply<Sample>(json, out var sampleOnce, out var sampleError));
        Assert.Equal(JsonRecord.Write(sample), JsonRecord.Write(sampleOnce));
        Assert.Equal(JsonRecord.Write(error), JsonRecord.Write(sampleError));
    }

    /// <summary>
    /// Fills two lists with 300 entries each, one a List and one an array, to catch entries that
    /// are lost, reordered or mixed up as the lists grow.
    /// </summary>
    [Fact]
    public void LongListsReadEveryEntryAlike()
    {
        // Values are inserted with three braces, so single and double ones stay plain JSON. For n
        // = 2 the entry is {"n": 2, "t": "t2", "list": [2, 3], "deeper": {"n": -2}}.
        var rows = Enumerable.Range(0, 300).Select(n => $$$"""{"n": {{{n}}}, "t": "t{{{n}}}", "list": [{{{n}}}, {{{n + 1}}}], "deeper": {"n": {{{-n}}}}}""");
        var json = """{"innerList": [""" + string.Join(", ", rows) + """], "inners": [""" + string.Join(", ", rows) + "]}";

        var record = JsonRecord.Read<Sample>(json)!;

        Assert.Equal(Enumerable.Range(0, 300), record.innerList.Select(inner => inner.n));
        Assert.Equal(Enumerable.Range(0, 300).Select(n => "t" + n), record.inners.Select(inner => inner.t));
        // Each entry's values follow from its position, so a nested list or record shared between
        // entries would be noticed.
        Assert.All(record.inners, (inner, n) => Assert.Equal(new[] { n, n + 1 }, inner.list));
        Assert.All(record.inners, (inner, n) => Assert.Equal(-n, inner.deeper!.n));
    }

    /// <summary>
    /// Compares records by what they write, so fields left out of the JSON, such as ignored, have
    /// to be checked separately.
    /// </summary>
    private static JObject Written(object record) => JObject.Parse(JsonRecord.Write(record));
}
