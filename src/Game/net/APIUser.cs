/*
 * Posts the user records for tutorial, deck, stamina, item consumption, rank and result; only the
 * stamina request handles an error code itself, the others keep the inherited failure box.
 */
namespace PuzzleBattle.Game.net;

public class APIUserTutorial(APIUserTutorialData.RequestData request) : APIPostBase<APIUserTutorialData.ResponseData>(APIUserTutorialData.url, request);

public class APIUserDeck(APIUserDeckData.RequestData request) : APIPostBase<APIUserDeckData.ResponseData>(APIUserDeckData.url, request);

public class APIUserStamina(APIUserStaminaData.RequestData request) : APIPostBase<APIUserStaminaData.ResponseData>(APIUserStaminaData.url, request)
{
    private const int NotEnoughCrystal = 1000204;

    protected override void ConnectFailed(Error error)
    {
        if (error.Code == NotEnoughCrystal)
        {
            // The box can only be closed, so no resend follows from it; the caller's failure
            // handler still runs after this returns.
            ShowMessageBox(error.Message);
            return;
        }

        // Other codes, a time-out's -1 included, get the box the base chooses.
        base.ConnectFailed(error);
    }
}

public class APIUserItemConsumption(APIUserItemConsumptionData.RequestData request) : APIPostBase<APIUserItemConsumptionData.ResponseData>(APIUserItemConsumptionData.url, request);

public class APIUserRank(APIUserRankData.RequestData request) : APIPostBase<APIUserRankData.ResponseData>(APIUserRankData.url, request);

public class APIUserResult(APIUserResultData.RequestData request) : APIPostBase<APIUserResultData.ResponseData>(APIUserResultData.url, request);
