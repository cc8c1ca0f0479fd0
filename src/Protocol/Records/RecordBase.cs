using System.Security.Cryptography;

namespace PuzzleBattle.Protocol.Records;

/// <summary>Base of every request record: a retry id that marks resends of the same record.</summary>
public class RequestBase
{
    private const string RetryIdChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const int RetryIdLength = 16;

    public string retry_id = CreateRetryId();

    // Below this a random byte maps evenly onto the characters; above it, it is drawn again.
    private const int EvenBytes = 256 / 62 * 62;

    // A call for random bytes costs far more than the bytes: each thread draws them many ids at a time and uses
    // each byte once.
    private const int DrawnTogether = 1024;

    [ThreadStatic]
    private static byte[]? t_random;

    [ThreadStatic]
    private static int t_used;

    /// <summary>A fresh id of 16 letters and digits; the server uses it to answer a resend once only.</summary>
    /// <remarks>Every record made has one, the server's reading of a request too, so it is made from random bytes
    /// drawn many at a time.</remarks>
    public static string CreateRetryId()
    {
        Span<char> id = stackalloc char[RetryIdLength];
        var filled = 0;
        while (filled < RetryIdLength)
        {
            var b = NextRandomByte();
            if (b < EvenBytes)
            {
                id[filled++] = RetryIdChars[b % RetryIdChars.Length];
            }
        }

        return new string(id);
    }

    private static byte NextRandomByte()
    {
        if (t_random is null || t_used == DrawnTogether)
        {
            t_random ??= new byte[DrawnTogether];
            RandomNumberGenerator.Fill(t_random);
            t_used = 0;
        }

        return t_random[t_used++];
    }
}

/// <summary>The reply's "common" object; no field of it is read.</summary>
public class CommonResponse
{
}

/// <summary>The error record every reply carries.</summary>
public class ResponseErrorData
{
    public Error error = new();

    public class Error
    {
        public int code;
        public string message = "";
        public string start = "";
        public string end = "";
        public string url = "";
    }
}

/// <summary>Base of every reply record.</summary>
public class ResponseBase
{
    public ResponseErrorData.Error error = new();
    public CommonResponse common = new();

    public ResponseErrorData.Error Error => error;

    public CommonResponse Common => common;

    public bool HasError => error is not null && error.code != 0;
}
