
namespace PuzzleBattle.Server;

/// <summary>Error codes of the local server's error record, chosen so the client shows the fitting box.</summary>
public static class ServerErrors
{
    /// <summary>A refusal whose message the client shows as it stands.</summary>
    public const int Refused = 1000100;

    /// <summary>A receipt already credited to another account; the client confirms it with the store and drops it.</summary>
    public const int ReceiptUsed = StoreCodes.ReceiptUsedCode;

    /// <summary>Missing or wrong credentials: the client goes back to the title.</summary>
    public const int AuthFailed = 1000401;

    /// <summary>The body could not be deciphered or read.</summary>
    public const int BadRequest = 1000400;

    /// <summary>No such path.</summary>
    public const int NotFound = 1000404;

    /// <summary>A known endpoint that this server does not serve.</summary>
    public const int NotBuilt = 1000501;

    /// <summary>The server failed while handling the request.</summary>
    public const int Internal = 1000500;

    /// <summary>The store was busy past the request's wait: nothing was done, the same request may be sent again.</summary>
    public const int Busy = 1000503;

    /// <summary>The store cannot be written (a full disk, say): nothing of the request was kept, and its resend fails
    /// alike until the store can be written again.</summary>
    public const int StoreUnwritable = 1000507;
}

/// <summary>Thrown by a handler to answer with an error record instead of a reply.</summary>
public sealed class ApiException(int code, string message, int status = 200) : Exception(message)
{
    public int Code { get; } = code;

    public int Status { get; } = status;
}
