/*
 * Runs the same JSON texts through the strict and the tolerant reader of JsonRecord and compares
 * the outcomes and the records, written back as JSON. Agree holds the comparison and returns the
 * strict outcome; its callers supply the texts: the rule tables of JsonReadRuleTests, hand-picked
 * edge cases and thousands of randomly edited login replies. The strict reader may refuse a text,
 * so IsStrictJson and a minimum count make sure it does not simply refuse everything. A last test
 * checks that replies read from UTF-8 bytes match those read from text.
 */
using System.Text;
using System.Text.Json;
using Outcome = PuzzleBattle.Protocol.Json.JsonRecord.Outcome;
using Readers = PuzzleBattle.Protocol.Json.JsonRecord.Readers;

namespace PuzzleBattle.Protocol.Tests.Json;

/// <summary>
/// The strict reader and the tolerant one agree: every text the strict reader accepts gives the very record (and
/// error record) the tolerant reader gives; every other text is left to the tolerant reader.
/// </summary>
public class JsonReadRuleAgreementTests
{
    /// <summary>
    /// Gathers texts from the other test class's tables as well, so a rule row added there is also
    /// checked for agreement here.
    /// </summary>
    public static TheoryData<string> RuleTexts()
    {
        var data = new TheoryData<string>();
        // The rule tables repeat a text once for each field they look at; here one run per text is
        // enough.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string json)
        {
            if (seen.Add(json))
            {
                data.Add(json);
            }
        }

        foreach (var row in JsonReadRuleTests.Rules.Concat(JsonReadRuleTests.ErrorRecords))
        {
            // Only the first column is the JSON text; the others are expectations that agreement
            // does not need.
            Add((string)row[0]);
        }

        foreach (var json in JsonReadRuleTests.Replies())
        {
            Add(json);
        }

        foreach (var json in NotOneObject)
        {
            Add(json);
        }

        // The surrounding object is one level, so these give 63 to 66 levels and straddle the
        // limit of 64. The three shapes put the depth in a key that is skipped, in a list field
        // and in nested records.
        foreach (var depth in new[] { 62, 63, 64, 65 })
        {
            Add("{\"x\": " + new string('[', depth) + new string(']', depth) + "}");
            Add("{\"grid\": " + new string('[', depth) + new string(']', depth) + "}");
            Add("{\"inner\": " + string.Concat(Enumerable.Repeat("{\"deeper\": ", depth)) + "1" + new string('}', depth) + "}");
        }

        return data;
    }

    // Texts at the edges of what the strict reader takes.
    private static readonly string[] NotOneObject =
    [
        """{"i": 1, "s": """, """{"i": 1} {"i": 2}""", """{"i": 1} x""", """{"i": 1}}""", """[{"i": 1}]""", "null", "  ", "", "5", "\"x\"",
        "{\"i\": 4}  \r\n\t", "\uFEFF{\"i\": 4}", "\u00A0{\"i\": 4}", "{\"i\": 4}\u00A0", "{\"i\": 4}\0", "{\"s\": \"a\tb\"}",
        """{"s": "\ud83d\ude00 \u00e9"}""", """{"s": "\ud800"}""", """{"s": "\udc00x"}""", "{\"s\": \"\ud800\"}", """{"\u0069": 9}""",
        """{"s": "\/\b\f\r\t\"\\"}""", """{"s": "\x"}""", """{"i": 1E3, "l": -1E+2, "d": 1e400, "f": 1e-400}""", """{"l": -9223372036854775808}""",
        """{"l": 9223372036854775808}""", """{"d": -0.0, "i": -0.0, "f": -0}""", """{"i": 2147483647.0000001}""", """{"i": +1}""", """{"i": .5}""",
        """{"i": 1.}""", """{"i": 00}""", """{"error": {"code": 1}, "error": 5}""", """{"error": {"code": 1.5e0}, "i": 1}""", """{"e": 99999999999999999999}""",
        """{"ni": 1.5, "ni": 2}""", """{"ints": [1,,2]}""", """{"ints": [,]}""", """{,}""", """{"i":1,,"s":"x"}""", """{"i" : 1 , "s" : "x" }""",
    ];

    [Theory]
    [MemberData(nameof(RuleTexts))]
    public void EveryRuleReadsAlikeOnBothReaders(string json)
    {
        // Sample has fields of many kinds; Reply below adds the error record that comes with
        // ResponseBase.
        var strict = Agree<JsonReadRuleTests.Sample>(json);
        Agree<JsonReadRuleTests.Reply>(json);

        // The strict reader takes every strict JSON text it can give the same meaning.
        if (IsStrictJson(json) && !json.StartsWith('\uFEFF'))
        {
            // A needless refusal would still give the right record, because the tolerant reader
            // takes over. Only this check would show it.
            Assert.NotEqual(Outcome.Refused, strict);
        }
    }

    [Fact]
    public void EditedLoginRepliesReadAlikeOnBothReaders()
    {
        // A fixed seed gives the same edits on each run, so a failing text can be found again.
        var random = new Random(2026_12_18);
        // Two starting texts with the same content: the fixture as it stands, and the form
        // JsonRecord.Write gives it.
        var bases = new[] { LoginReplyFixture.Json, JsonRecord.Write(JsonRecord.Read<APILoginData.ResponseData>(LoginReplyFixture.Json)) };
        // Counts the texts the strict reader took; at least 750 of the 3000 are required below.
        var taken = 0;
        const int Texts = 3000;
        for (var n = 0; n < Texts; n++)
        {
            var json = bases[n % 2];
            // One to three edits, each applied to the result of the one before, so damage can pile
            // up.
            var edits = 1 + random.Next(3);
            for (var e = 0; e < edits; e++)
            {
                json = Edit(json, random);
            }

            if (Agree<APILoginData.ResponseData>(json) != Outcome.Refused)
            {
                taken++;
            }
        }

        // Most edits keep the text strict JSON: the strict reader must be the one that read them.
        Assert.InRange(taken, Texts / 4, Texts);
    }

    [Fact]
    public void RepliesReadFromTheirBytesAsFromTheirText()
    {
        // The list mixes a full reply, loose syntax that needs the tolerant reader, a leading byte
        // order mark, a text that is not an object and an empty one.
        foreach (var json in new[] { LoginReplyFixture.Json, "{\"error\": {\"code\": 5}} // x", "{'user_data': {'team': 3}}", "\uFEFF{}", "[]", "" })
        {
            var fromText = JsonRecord.TryReadReply<APILoginData.ResponseData>(json, out var textRecord, out var textError);
            var fromBytes = JsonRecord.TryReadReply<APILoginData.ResponseData>(Encoding.UTF8.GetBytes(json), out var byteRecord, out var byteError);

            // Both the success flag and the two records must match, also for texts that do not
            // read.
            Assert.Equal(fromText, fromBytes);
            Assert.Equal(JsonRecord.Write(textRecord), JsonRecord.Write(byteRecord));
            Assert.Equal(JsonRecord.Write(textError), JsonRecord.Write(byteError));
        }

        // Bytes that are not UTF-8 read as their text does, each broken sequence one replacement character.
        byte[] broken = [.. "{\"user_data\": {\"login_info\": {\"nickname\": \"a"u8, 0xFF, 0xFE, .. "\"}}, \"x\": \""u8, 0xC3, .. "\"}"u8];
        // 0xC3 opens a two-byte sequence, but the quote after it cannot complete it. Only the 0xC3
        // is replaced and the quote still closes the text, so the reply reads.
        Assert.True(JsonRecord.TryReadReply<APILoginData.ResponseData>(broken, out var record, out _));
        Assert.Equal("a\uFFFD\uFFFD", record.user_data.login_info.nickname);
    }

    /// <summary>Reads <paramref name="json"/> with each reader alone, as a record and as a reply; what the strict one reads must match.</summary>
    private static Outcome Agree<T>(string json) where T : class, new()
    {
        // The tolerant result is the reference the other readings are held against.
        var tolerant = JsonRecord.TryRead<T>(json, Readers.Tolerant, out var tolerantRecord);
        var strict = JsonRecord.TryRead<T>(json, Readers.Strict, out var strictRecord);
        // The tolerant reader is the last resort and has nothing to hand a text on to, so it may
        // fail to read but must not refuse.
        Assert.NotEqual(Outcome.Refused, tolerant);
        if (strict != Outcome.Refused)
        {
            Assert.Equal(tolerant, strict);
            Assert.Equal(JsonRecord.Write(tolerantRecord), JsonRecord.Write(strictRecord));
        }

        var tolerantReply = JsonRecord.TryReadReply<T>(json, Readers.Tolerant, out var tolerantReplyRecord, out var tolerantError);
        var strictReply = JsonRecord.TryReadReply<T>(json, Readers.Strict, out var strictReplyRecord, out var strictError);
        // Reading as a reply must not change which texts the strict reader takes.
        Assert.Equal(strict == Outcome.Refused, strictReply == Outcome.Refused);
        if (strictReply != Outcome.Refused)
        {
            Assert.Equal(tolerantReply, strictReply);
            Assert.Equal(JsonRecord.Write(tolerantReplyRecord), JsonRecord.Write(strictReplyRecord));
            Assert.Equal(JsonRecord.Write(tolerantError), JsonRecord.Write(strictError));
        }

        // The ordinary call, which names no reader, must give the tolerant answer whichever reader
        // did the work. The records are compared even when the text does not read.
        Assert.Equal(tolerant == Outcome.Read, JsonRecord.TryRead<T>(json, out var either));
        Assert.Equal(JsonRecord.Write(tolerantRecord), JsonRecord.Write(either));
        return strict;
    }

    /// <summary>Strict JSON whose texts all unescape (a lone surrogate does not).</summary>
    private static bool IsStrictJson(string json)
    {
        // An independent judge of what strict JSON is: the default options of JsonDocument allow
        // no comments, no trailing commas and at most 64 levels.
        try
        {
            using var document = JsonDocument.Parse(json);
            Unescape(document.RootElement);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void Unescape(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                element.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Unescape(item);
                }

                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    // Keys can hold broken escapes too, and reading the name is what unescapes it.
                    _ = property.Name;
                    Unescape(property.Value);
                }

                break;
        }
    }

    // Fragments an edit puts in: kinds, numbers at the edges, escapes, and loose syntax.
    private static readonly string[] Fragments =
    [
        "null", "true", "false", "0", "-0", "1", "3.0", "2.5", "1e3", "1E400", "-1e-400", "2147483648", "9223372036854775808", "99999999999999999999",
        "-12", "1E3", "-2E+2", "010", "0x10", "NaN", "undefined", "\"\"", "\"x\"", "\"\\u00e9\"", "\"\\ud800\"", "\"\\n\"", "'q'", "[]", "{}", "[1, \"2\", null]",
        "{\"n\": 1}", "/* c */", "// c\n", ",", ":", "\"", "\\", "[", "]", "{", "}", " ", "\t", "\u3000", "漢",
    ];

    /// <summary>
    /// Returns json with one random change, or unchanged when the chosen kind finds nothing to work
    /// on. The text must not be empty. The result need not be valid JSON, since the readers only
    /// have to agree on it.
    /// </summary>
    private static string Edit(string json, Random random)
    {
        var at = random.Next(json.Length + 1);
        // Six numbers for five branches: 4 and 5 both go to the default, so inserting a fragment
        // is twice as likely as any other edit.
        switch (random.Next(6))
        {
            case 0:
                // A value replaced by another of any kind.
                var value = ValueAt(json, at);
                return value is var (start, length) ? json[..start] + Fragments[random.Next(Fragments.Length)] + json[(start + length)..] : json;
            case 1:
                // A key given again after itself, with a value of any kind.
                var key = json.IndexOf("\": ", at, StringComparison.Ordinal);
                if (key < 0 || ValueAt(json, key + 3) is not var (start2, length2))
                {
                    return json;
                }

                // Takes the key with both its quotes by searching back from just before the
                // closing one: in {"i": 5} that gives "i".
                var name = json[json.LastIndexOf('"', key - 1)..(key + 1)];
                return json.Insert(start2 + length2, ", " + name + ": " + Fragments[random.Next(Fragments.Length)]);
            case 2:
                // at can equal the length, one past the end; the last character is removed then.
                return json.Remove(Math.Min(at, json.Length - 1), 1);
            case 3:
                // A list given as one value, or the other way round.
                var list = json.IndexOf('[', at);
                return list < 0 ? json : json[..list] + "{\"a\": " + json[list..];
            default:
                return json.Insert(at, Fragments[random.Next(Fragments.Length)]);
        }
    }

    /// <summary>Where the number, text or literal after <paramref name="at"/> begins, and its length.</summary>
    private static (int Start, int Length)? ValueAt(string json, int at)
    {
        // A plain search that does not parse, so the colon may also lie inside a text.
        var colon = json.IndexOf(':', Math.Min(at, json.Length));
        if (colon < 0)
        {
            return null;
        }

        var start = colon + 1;
        while (start < json.Length && json[start] == ' ')
        {
            start++;
        }

        // Objects and lists have no simple end to search for, so they give null and the caller
        // leaves the text alone.
        if (start >= json.Length || json[start] is '{' or '[')
        {
            return null;
        }

        var end = start;
        if (json[start] == '"')
        {
            end = json.IndexOf('"', start + 1);
            // The length counts both quotes, so "ab" gives 4. An unclosed text gives null.
            return end < 0 ? null : (start, end - start + 1);
        }

        // When nothing stands after the colon the length is 0, and replacing the value becomes an
        // insertion.
        while (end < json.Length && json[end] is not (',' or '}' or ']' or '\n' or ' '))
        {
            end++;
        }

        return (start, end - start);
    }
}
