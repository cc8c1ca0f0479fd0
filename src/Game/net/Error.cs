/*
 * Carries a failure's code, message and error record to ConnectFailed, then in a second Error to
 * the caller's handler.
 */
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.net;

/// <summary>The failure of one request as its failure handler gets it.</summary>
public class Error
{
    public int code;
    public string? message;
    public ResponseErrorData errorData;

    public Error(int code, string? message, ResponseErrorData? errorData = null)
    {
        this.code = code;
        this.message = message;
        // A missing record becomes an empty one, so box code reads errorData.error without a null
        // check.
        this.errorData = errorData ?? new ResponseErrorData();
        EngineLog.Info($"Create Error: code({code}) message({message})");
    }

    public int Code => code;

    public string Message => message ?? "";
}
