using System.Globalization;
using Newtonsoft.Json.Linq;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>
/// The home screen's endpoints: "user/stamina", while stamina is below the maximum, adds <see cref="RecoveryPoints"/>
/// stamina points (above the maximum too) for the refill's crystal price, or fills stamina for a watched ad; "user/tutorial" records the tutorial's end.
/// </summary>
public static class HomeEndpoints
{
    /// <summary>The error code the client shows as a shortage of crystals.</summary>
    internal const int NotEnoughCrystal = 1000204;

    /// <summary>The stamina points one refill adds, as the refill dialog says.</summary>
    public const int RecoveryPoints = 5;

    private const int RecoveryShopType = 2;

    internal static void MapTo(ServerEndpoints endpoints)
    {
        endpoints.Map<APIUserStaminaData.RequestData>("user/stamina", ApiAccess.Token, Stamina);
        endpoints.Map<APIUserTutorialData.RequestData>("user/tutorial", ApiAccess.Token, Tutorial);
    }

    private static ResponseBase Stamina(ApiContext context, APIUserStaminaData.RequestData request)
    {
        if (request.movie_flag is not (0 or 1))
        {
            throw new ApiException(ServerErrors.Refused, "回復の方法が正しくありません");
        }

        var info = context.RequirePlayer.user_data.user_info;
        var now = context.Now;
        var stamina = GameEndpoints.CurrentStamina(info, now);
        if (stamina >= SampleContent.MaxStamina)
        {
            throw new ApiException(ServerErrors.Refused, "スタミナは満タンです");
        }

        if (request.movie_flag == 0)
        {
            var price = context.Server.ShopPrices.Of(RecoveryShopType) ?? throw new ApiException(ServerErrors.Refused, "現在スタミナの回復はできません");
            if (!ServerCrystals.Spend(info, price))
            {
                throw new ApiException(NotEnoughCrystal, "クリスタルが足りません");
            }
        }

        // A paid refill adds the points its dialog names, above the maximum too; an ad, which names none, fills up.
        info.stamina = request.movie_flag == 0 ? stamina + RecoveryPoints : SampleContent.MaxStamina;
        info.stamina_max_recover_time = SampleContent.Format(
            info.stamina >= SampleContent.MaxStamina ? now : now.AddSeconds((SampleContent.MaxStamina - info.stamina) * GameEndpoints.StaminaRecoverSeconds));
        context.Changed = true;
        return new APIUserStaminaData.ResponseData
        {
            stamina = info.stamina,
            crystal = { free_num = info.free_num, charge_num = info.charge_num },
            stamina_max_recover_time = info.stamina_max_recover_time,
        };
    }

    private static ResponseBase Tutorial(ApiContext context, APIUserTutorialData.RequestData request)
    {
        if (request.tutorial_flg is not (0 or 1))
        {
            throw new ApiException(ServerErrors.Refused, "チュートリアルの状態が正しくありません");
        }

        var player = context.RequirePlayer;
        var user = player.user_data;
        var info = user.user_info;
        var reply = new APIUserTutorialData.ResponseData();
        if (info.tutorial_flg != request.tutorial_flg)
        {
            // Only the first finish of the tutorial grants its presents; a repeat or a reset grants nothing.
            if (request.tutorial_flg == 1 && !player.tutorial_presents_granted)
            {
                reply.present_list = GrantTutorialPresents(player, context.Now);
                player.tutorial_presents_granted = true;
            }

            info.tutorial_flg = request.tutorial_flg;
            context.Changed = true;
        }

        return reply;
    }

    /// <summary>What the end of the tutorial grants: (present type, id, count); type 1 an item.</summary>
    internal static readonly (int Type, int Id, int Num)[] TutorialPresents = [(1, 2001, 50), (1, 1001, 1), (1, 2002, 1000)];

    private static APIUserTutorialData.PresentList[] GrantTutorialPresents(PlayerState player, DateTime now) =>
        ServerPresents.Grant<APIUserTutorialData.PresentList>(player, TutorialPresents, TutorialPresentText, now);

    private const string TutorialPresentText = "チュートリアル達成報酬";
}
