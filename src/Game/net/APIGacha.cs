/*
 * Posts the gacha probability and roll records; only the roll replaces the inherited failure box,
 * for two error codes.
 */
namespace PuzzleBattle.Game.net;

public class APIGachaProbability(APIGachaProbabilityData.RequestData request) : APIPostBase<APIGachaProbabilityData.ResponseData>(APIGachaProbabilityData.url, request);

public class APIGachaRoll(APIGachaRollData.RequestData request) : APIPostBase<APIGachaRollData.ResponseData>(APIGachaRollData.url, request)
{
    protected override void ConnectFailed(Error error)
    {
        if (error.Code is 1000303 or 1000305)
        {
            // This box offers no resend, and the caller's failure handler still runs afterwards.
            ShowMessageBox(error.Message);
            return;
        }

        base.ConnectFailed(error);
    }
}
