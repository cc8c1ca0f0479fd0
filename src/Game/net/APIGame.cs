namespace PuzzleBattle.Game.net;

public class APIGameStart(APIGameStartData.RequestData request) : APIPostBase<APIGameStartData.ResponseData>(APIGameStartData.url, request);

/// <summary>The battle's end report: never dropped silently, so every failure offers a retry of the same record.</summary>
public class APIGameEnd(APIGameEndData.RequestData request) : APIPostBase<APIGameEndData.ResponseData>(APIGameEndData.url, request)
{
    protected override void ConnectFailed(Error error)
    {
        if (error.Code == (int)ConnectStatus.TIMEOUT)
        {
            popupType = ErrorPopupType.RetryOnly;
            messageType = ErrorMessageType.ErrorOnly;
        }
        else
        {
            // The message type stays as it is: after a time-out box the yes/no box asks no question either.
            popupType = ErrorPopupType.RetryTitle;
        }

        base.ConnectFailed(error);
    }
}
