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

    /// <summary>A fresh id of 16 letters and digits; the server uses it to answer a resend once only.</summary>
    /// <remarks>Every record made has one, the server's reading of a request too: one draw of random bytes makes
    /// it, as uniform as a draw a character.</remarks>
    public static string CreateRetryId()
    {
        Span<char> id = stackalloc char[RetryIdLength];
        Span<byte> random = stackalloc byte[RetryIdLength * 2];
        var filled = 0;
        while (filled < RetryIdLength)
        {
            RandomNumberGenerator.Fill(random);
            foreach (var b in random)
            {
                if (b < EvenBytes)
                {
                    id[filled++] = RetryIdChars[b % RetryIdChars.Length];
                    if (filled == RetryIdLength)
                    {
                        break;
                    }
                }
            }
        }

        return new string(id);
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
