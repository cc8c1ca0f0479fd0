using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.net;

public class APILogin(APILoginData.RequestData request) : APIPostBase<APILoginData.ResponseData>(APILoginData.url, request)
{
    protected override void ConnectSuccess(APILoginData.ResponseData response)
    {
        // The device UUID identifies the account at login, so it stays out of the log.
        var info = response.user_data.user_info;
        EngineLog.Info($"login user_id({PlayerPrefsData.UserId}) table_allocate({PlayerPrefsData.TableAllocate}) stamina({info.stamina}) stamina_max_recover_time({info.stamina_max_recover_time})");
    }
}
