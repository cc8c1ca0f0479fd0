/*
 * Feeds RequestLog.Mask a table of texts and compares each result character for character with the
 * log text expected for it. The rows fall into two outcomes: a text that can be read to its end
 * comes back as compact JSON with secret values replaced by ***, and any other text comes back as
 * just its length. One theory runs over the whole table, so a new rule for the log is added as a
 * row, not as a method.
 */
namespace PuzzleBattle.Game.Tests.net;

/// <summary>What the request log writes for a JSON text: secret values masked wherever they stand, the rest compact.</summary>
public class RequestLogTests
{
    /// <summary>
    /// The rows spell this text out instead of using the constant. Change both together, or the
    /// search for leaked secrets below looks for a text that no row contains and passes without
    /// checking anything.
    /// </summary>
    private const string Secret = "S3CR3T";

    /// <summary>
    /// Each row is the input, then the exact log text. Numbers are written from their parsed value,
    /// so 010 becomes 8 and 0x1F becomes 31. The row with 70 nested arrays is well formed, yet
    /// counts as not JSON because it nests too deep; its length is 29 + 70 + 70 + 1 = 170. Repeated
    /// keys must all survive, which rules out loading the text into a JObject, since that keeps one
    /// property per name.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        // Secret keys at any depth, in any case, whatever their value.
        { """{"access_token":"S3CR3T","nickname":"a"}""", """{"access_token":"***","nickname":"a"}""" },
        { """{"user":{"login_info":{"access_token":"S3CR3T","n":1}},"list":[{"uuid":"S3CR3T"},{"uuid":"S3CR3T","x":[{"receipt":"S3CR3T"}]}]}""", """{"user":{"login_info":{"access_token":"***","n":1}},"list":[{"uuid":"***"},{"uuid":"***","x":[{"receipt":"***"}]}]}""" },
        { """{"ACCESS_TOKEN":"S3CR3T","Signature":"S3CR3T","Migration_Password":"S3CR3T"}""", """{"ACCESS_TOKEN":"***","Signature":"***","Migration_Password":"***"}""" },
        { """{"access_token":{"a":"S3CR3T","b":["S3CR3T"]},"receipt":["S3CR3T"],"signature":12345,"uuid":null,"migration_password":true}""", """{"access_token":"***","receipt":"***","signature":"***","uuid":"***","migration_password":"***"}""" },
        { """{"acc\u0065ss_token":"S3CR3T"}""", """{"access_token":"***"}""" },
        { """{'access_token':'S3CR3T',unquoted:1,}""", """{"access_token":"***","unquoted":1}""" },
        { """{"c":new Date(5),"access_token":new Date(6)}""", """{"c":new Date(5),"access_token":"***"}""" },
        { """[{"access_token":"S3CR3T"},1,"x",[]]""", """[{"access_token":"***"},1,"x",[]]""" },
        { """{"a":{"b":{"access_token":"S3CR3T"}}, "receipt_no":"r", "my_uuid":"u"}""", """{"a":{"b":{"access_token":"***"}},"receipt_no":"r","my_uuid":"u"}""" },

        // Comments are left out.
        { """{"access_token":/*S3CR3T*/"S3CR3T"}""", """{"access_token":"***"}""" },
        { """{"access_token":"S3CR3T",/*S3CR3T*/"a":1}/*S3CR3T*/""", """{"access_token":"***","a":1}""" },
        { "/*S3CR3T*/", "(10 characters, not JSON)" },
        { "[/*S3CR3T*/]", "[]" },

        // Everything else is written back compact, as read.
        { """{ "a" : 1 ,  "b" : [ 1 , 2 ] }""", """{"a":1,"b":[1,2]}""" },
        { """{"a":1.0,"b":1e3,"c":0.1,"d":99999999999999999999,"e":-0,"f":NaN,"g":Infinity,"h":010,"i":0x1F,"j":true,"k":null,"l":undefined}""", """{"a":1.0,"b":1000.0,"c":0.1,"d":99999999999999999999,"e":0,"f":"NaN","g":"Infinity","h":8,"i":31,"j":true,"k":null,"l":undefined}""" },
        { """{"d":"2020-01-01T00:00:00Z","e":"/Date(0)/","u":"\u6f22\n\t\"\\<>&'"}""", """{"d":"2020-01-01T00:00:00Z","e":"/Date(0)/","u":"漢\n\t\"\\<>&'"}""" },
        { """ "just text" """, "\"just text\"" },
        { "12", "12" },
        { "null", "null" },

        // A key given twice is written as often as it is given.
        { """{"access_token":"S3CR3T","a":1,"Access_Token":"S3CR3T"}""", """{"access_token":"***","a":1,"Access_Token":"***"}""" },
        { """{"a":1,"b":2,"a":3}""", """{"a":1,"b":2,"a":3}""" },

        // A text that is not JSON is left out whole.
        { "", "(0 characters, not JSON)" },
        { "   ", "(3 characters, not JSON)" },
        { "not json access_token S3CR3T", "(28 characters, not JSON)" },
        { """/*c*/{"access_token":"S3CR3T"}""", "(30 characters, not JSON)" },
        { """{"access_token":"S3CR3T" """, "(25 characters, not JSON)" },
        { """{"access_token":"S3CR3T"} trailing""", "(34 characters, not JSON)" },
        { """{"access_token":"S3CR3T"} {"b":1}""", "(33 characters, not JSON)" },
        { """{"a":"x","access_token":"S3CR3T",""", "(33 characters, not JSON)" },
        { """{"a":"S3CR3T",}}""", "(16 characters, not JSON)" },
        { """{"access_token":"S3CR3T","a":""" + new string('[', 70) + new string(']', 70) + "}", "(170 characters, not JSON)" },
        { """{"access_token":""", "(16 characters, not JSON)" },
        { """{"access_token":{"a":["S3CR3T""", "(29 characters, not JSON)" },
        { """{"access_token":/*S3CR3T*/""", "(26 characters, not JSON)" },
        { "[1,2", "(4 characters, not JSON)" },
        { "{", "(1 characters, not JSON)" },
    };

    /// <summary>
    /// Runs once per row, with the first string as json and the second as logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void SecretsAreMaskedAndTheRestWrittenCompact(string json, string logged)
    {
        // Whole-text equality also pins spacing, key case and key order, not just the masking.
        Assert.Equal(logged, RequestLog.Mask(json));
        // Once the equality holds, this checks the table itself: a row whose expected text
        // contained the secret by mistake would pass the line above and fail here.
        Assert.DoesNotContain(Secret, RequestLog.Mask(json), StringComparison.Ordinal);
    }
}
