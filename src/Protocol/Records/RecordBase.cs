using System.Security.Cryptography;

namespace PuzzleBattle.Protocol.Records;

/// <summary>Base of every request record: a retry id that marks resends of the same record.</summary>
public class RequestBase
{
    private const string RetryIdChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const int RetryIdLength = 16;

    public string retry_id = CreateRetryId();

    /// <summary>A fresh id of 16 letters and digits; the server uses it to answer a resend once only.</summary>
    public static string CreateRetryId() => RandomNumberGenerator.GetString(RetryIdChars, RetryIdLength);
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
