/*
 * Fetches the probability rows of one gacha when the popup starts. The opener leaves the gacha id
 * as an int message, OnStart sends it in a request, and the success handler stores the reply
 * before calling PageInit on the box controller. The pages later read their units from that stored
 * reply, so it stays null until the server has answered.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>"GachaProbability": asks the server for a gacha's probabilities and lays them out as pages of unit cells.</summary>
public sealed class GachaProbabilityManager : SingletonManager<GachaProbabilityManager>
{
    public const string DuplicateMessage = "GachaProbabilityManagerが二つ以上存在します";

    private static readonly SceneInstance<GachaProbabilityManager> instance = new("GachaProbabilityManager.Instance");

    public GachaProbabilityScroll? scrollController;
    public GachaProbabilityUnitBoxController? unitBoxController;
    public APIGachaProbabilityData.ResponseData? unitProbabilityList;

    public static new GachaProbabilityManager? Instance => instance.Live;

    public GachaProbabilityScroll? ScrollController => scrollController;

    protected override void OnCreate() => instance.Register(this, DuplicateMessage);

    protected override void OnStart()
    {
        var gachaId = DataMessenger.GetMessage<int>();
        var request = new APIGachaProbability(new APIGachaProbabilityData.RequestData { gacha_id = gachaId });
        request.ConnectSuccessHandler = response =>
        {
            // The reply can arrive after the popup was closed, and a destroyed manager must not
            // touch its pages.
            if (!IsDestroyed)
            {
                OnLoginSuccess(response);
            }
        };
        request.ConnectFailedHandler = OnLoginFailed;
        ConnectionManager.Instance.Request(request);
    }

    protected override void OnDestroy()
    {
        instance.Release(this);

        base.OnDestroy();
    }

    public void OnLoginSuccess(APIGachaProbabilityData.ResponseData response)
    {
        // Stored first because PageInit counts the pages from this field.
        unitProbabilityList = response;
        unitBoxController?.PageInit();
    }

    public void OnLoginFailed(Error error)
    {
    }
}
