using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.units;

/// <summary>"GachaProbability": asks the server for a gacha's probabilities and lays them out as pages of unit cells.</summary>
public sealed class GachaProbabilityManager : SingletonManager<GachaProbabilityManager>
{
    public const string DuplicateMessage = "GachaProbabilityManagerが二つ以上存在します";

    private static GachaProbabilityManager? instance
    {
        get => InstanceOfHost.Value;
        set => InstanceOfHost.Value = value;
    }

    private static readonly HostLocal<GachaProbabilityManager?> InstanceOfHost = new("GachaProbabilityManager.Instance", (GachaProbabilityManager?)null);

    public GachaProbabilityScroll? scrollController;
    public GachaProbabilityUnitBoxController? unitBoxController;
    public APIGachaProbabilityData.ResponseData? unitProbabilityList;

    public static new GachaProbabilityManager? Instance => instance.IsAlive() ? instance : null;

    public GachaProbabilityScroll? ScrollController => scrollController;

    protected override void OnCreate()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            EngineLog.Warning(DuplicateMessage);
            return;
        }

        instance = this;
    }

    protected override void OnStart()
    {
        var gachaId = DataMessenger.GetMessage<int>();
        var request = new APIGachaProbability(new APIGachaProbabilityData.RequestData { gacha_id = gachaId });
        request.ConnectSuccessHandler = response =>
        {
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
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }

    public void OnLoginSuccess(APIGachaProbabilityData.ResponseData response)
    {
        unitProbabilityList = response;
        unitBoxController?.PageInit();
    }

    public void OnLoginFailed(Error error)
    {
    }
}
