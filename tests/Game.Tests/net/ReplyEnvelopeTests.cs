/*
 * Holds ReplyEnvelope.Open to the results of a plain reading of the envelope: parse the record,
 * take its param, decode it. ThroughTheReader is that reference, and FromBytes calls the overload
 * for UTF-8 bytes. Outcome turns a text or an expected exception into one string, so two routes
 * can be compared even where both fail. The first theory sets text against the reference, the
 * others set bytes against text.
 */
namespace PuzzleBattle.Game.Tests.net;

public class ReplyEnvelopeTests
{
    private static readonly string Cipher = ConnectCode.Encode("""{"error": {"code": 0}, "text": "武将"}""");

    /// <summary>
    /// No expected results are listed, as the reference decides them. The case ending in two braces
    /// is an ordinary string because a $$ raw string can't hold }} as plain text.
    /// </summary>
    public static TheoryData<string> Envelopes => new()
    {
        $$"""{"param":"{{Cipher}}"}""",
        $$""" { "param" : "{{Cipher}}" } """ + "\r\n",
        $$"""{"param":"{{Cipher.Replace("/", "\\/")}}"}""",
        $$"""{"param":"{{Cipher.Insert(8, "\\n")}}"}""",
        $$"""{"param":"{{Cipher.Insert(8, " ")}}"}""",
        $$"""{'param':'{{Cipher}}'}""",
        $$"""{"param":"{{Cipher}}", "extra": 1}""",
        $$"""{"extra": 1, "param":"{{Cipher}}"}""",
        $$"""{"param":"{{Cipher}}"} x""",
        "{\"param\":\"" + Cipher + "\"}}",
        $$"""{"param":"{{Cipher}}""",
        $$"""{"param":"{{Cipher[..^4]}}"}""",
        $$"""{"param":"{{Cipher[..^1]}}"}""",
        $$"""{"param":"{{Cipher[..^1]}}!"}""",
        $$"""{"param":"{{Cipher}}", "param": ""}""",
        """{"param":""}""",
        """{"param":12}""",
        """{"param":null}""",
        """{}""",
        """[]""",
        "",
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void EnvelopeOpensAsItsParamReadAsJsonWould(string envelope)
    {
        Assert.Equal(Outcome(() => ThroughTheReader(envelope)), Outcome(() => ReplyEnvelope.Open(envelope, "login")));
    }

    /// <summary>
    /// The short ones vary the number and place of the = signs. Distinct drops cases that coincide,
    /// as Cipher[..^2] + "==" does with Cipher when that already ends in ==.
    /// </summary>
    public static TheoryData<string> Params => new(new[]
    {
        "QUJD", "QUI=", "QQ==", "QR==", "QUJ=", "QQ=A", "Q===", "====", "=QUJ", "QUJDRA", "QUJDRA=", "QUJDRA==", "QUJDRA===", "QUJD" + "QUJD",
        Cipher, Cipher[..^4], Cipher[..^2] + "==", Cipher + "==", Cipher[..^1] + "B", Cipher.Insert(12, "="),
    }.Distinct());

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void EnvelopeBytesOpenAsTheirText(string envelope)
    {
        Assert.Equal(Outcome(() => ReplyEnvelope.Open(envelope, "login")), Outcome(() => FromBytes(envelope)));
        // Encoded as UTF-8, the leading U+FEFF becomes a byte order mark, which both routes must
        // treat alike.
        Assert.Equal(Outcome(() => ReplyEnvelope.Open("\uFEFF" + envelope, "login")), Outcome(() => FromBytes("\uFEFF" + envelope)));
    }

    [Theory]
    [MemberData(nameof(Params))]
    public void ParamsDecodeFromBytesAsFromText(string param)
    {
        var envelope = $$"""{"param":"{{param}}"}""";

        Assert.Equal(Outcome(() => ReplyEnvelope.Open(envelope, "login")), Outcome(() => FromBytes(envelope)));
    }

    private static string FromBytes(string envelope)
    {
        // The text is taken before the body is disposed on return.
        using var body = ReplyEnvelope.Open(System.Text.Encoding.UTF8.GetBytes(envelope), "login", CipherSettings.Current);
        return body.Text;
    }

    private static string ThroughTheReader(string envelope)
    {
        var record = JsonRecord.Read<HTTPClient<ResponseBase>.AesResponse>(envelope) ?? throw new InvalidDataException();
        return record.param.Length == 0 ? throw new InvalidDataException() : ConnectCode.Decode(record.param);
    }

    /// <summary>
    /// Keeps the exception's type but not its message; a type outside the filter escapes and fails
    /// the test.
    /// </summary>
    private static string Outcome(Func<string> open)
    {
        try
        {
            return open();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            return e.GetType().Name;
        }
    }
}
