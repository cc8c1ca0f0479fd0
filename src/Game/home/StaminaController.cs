using System.Globalization;
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The header's stamina: one sword per point, "+N" above the maximum, and the countdown to the next point.
/// The shown value is recomputed each frame from the time at which stamina is full; the server keeps the truth.
/// </summary>
public class StaminaController : Component
{
    public const float oneRecoverTime = 300f;
    public const string TimeFormat = "{0:00}：{1:00}";
    private static readonly CompositeFormat TimeFormatParsed = CompositeFormat.Parse(TimeFormat);

    /// <summary>The shop type of the stamina refill's price.</summary>
    public const int RecoveryShopType = 2;

    public Image[] swordIcons = [];
    public Sprite? existIcon;
    public Sprite? notExistIcon;
    public Label? saturationText;
    public Label? recoverTime;
    public Template? consumeEffect;
    public Template? recoveryEffect;
    public MasterTextSelector? maxStaminaText;
    public NeedBuyCrystal? needBuyCrystal;
    public int maxStamina;

    private Action? timer;
    private APIUserStamina? _refill;
    private bool _refillAhead;

    /// <summary>
    /// A refill is on its way: a watched ad whose reward is still to be claimed, or a refill request not settled yet
    /// (its reply, or its failure box, still to come). A battle start waits for it: both change the same stamina.
    /// </summary>
    public bool IsRefilling => _refillAhead || _refill is { IsSettled: false };

    /// <summary>Says whether a refill will follow: the player has said yes to an ad whose end is still to come.</summary>
    public void ExpectRefill(bool expected) => _refillAhead = expected;

    /// <summary>The countdown runs.</summary>
    internal bool IsCounting => UpdateManager.IsListening(timer);

    /// <summary>Spends stamina with its effect on the last full icons; false, with nothing done, when too little is left.</summary>
    public bool ConsumeStamina(int useStamina, Action? ended)
    {
        var info = HomeUser.Info;
        if (info is null || info.stamina < useStamina)
        {
            return false;
        }

        var effects = new List<SceneObject>();
        for (var i = 0; i < useStamina && i < maxStamina; i++)
        {
            var index = Math.Min(maxStamina, info.stamina) - 1 - i;
            if (index >= 0 && consumeEffect is not null)
            {
                effects.Add(PlaceEffect(consumeEffect, swordIcons[index]));
            }
        }

        WhenLastEnds(effects, ended);
        info.stamina -= useStamina;
        UpdateManager.Instance.AddListener(Timer);
        DrawStaminaIcon();
        return true;
    }

    /// <summary>The header's stamina button: the refill dialog, or a box when stamina is full.</summary>
    public void OnOpenStaminaRecovery()
    {
        var info = HomeUser.Info;
        if (info is null)
        {
            return;
        }

        if (info.stamina >= swordIcons.Length)
        {
            PopupConfirmManager.CreateClosePopup(maxStaminaText?.GetString() ?? string.Empty, () => { });
            return;
        }

        TransitionManager.Instance.LoadPopupScene(SceneName.HP_Charge_Dialog, null, _ => OnRecoveryStamina());
    }

    /// <summary>Sends the refill (0: crystals, 1: a watched ad) and applies the reply; <paramref name="animationEnded"/> runs after its effect.</summary>
    public void OnConnectionStamina(int movieFlag, Action? animationEnded)
    {
        var request = new APIUserStamina(new APIUserStaminaData.RequestData { movie_flag = movieFlag });
        request.ConnectSuccessHandler = reply => OnStaminaReply(reply, animationEnded);
        _refillAhead = false;
        _refill = request;
        ConnectionManager.Instance.Request(request);
    }

    /// <summary>The per-frame countdown.</summary>
    public void UpdateRecoverTime()
    {
        if (IsDestroyed || HomeUser.Info is not { } info)
        {
            return;
        }

        if (info.stamina >= maxStamina)
        {
            SetTime(0, 0);
            return;
        }

        var now = Host.LocalClock.Now;
        var full = info.stamina_max_recover_time.Length == 0 ? now : ParseFull(info.stamina_max_recover_time, now);
        var t = (float)(full - now).TotalSeconds;
        if (t <= 0f)
        {
            info.stamina = maxStamina;
            DrawStaminaIcon();
            UpdateManager.Instance.RemoveListener(Timer);
            SetTime(0, 0);
            return;
        }

        var missing = (int)Math.Ceiling(t / oneRecoverTime);
        var stamina = Math.Max(0, maxStamina - missing);
        if (info.stamina != stamina)
        {
            info.stamina = stamina;
        }

        DrawStaminaIcon();
        var r = t % oneRecoverTime;
        SetTime((int)(r / 60f), (int)(r % 60f));
    }

    /// <summary>Full and empty swords, and the surplus above the maximum.</summary>
    public void DrawStaminaIcon()
    {
        var stamina = HomeUser.Info?.stamina ?? 0;
        for (var i = 0; i < swordIcons.Length; i++)
        {
            swordIcons[i].Sprite = i < stamina ? existIcon : notExistIcon;
        }

        if (saturationText is not null)
        {
            saturationText.Text = "+" + HomeUser.Decimal(Math.Clamp(stamina - maxStamina, 0, 99));
        }
    }

    internal static SceneObject PlaceEffect(Template template, Image icon)
    {
        var effect = template.Instantiate(icon.SceneObject);
        effect.LocalPosition = System.Numerics.Vector3.Zero;
        effect.LocalScale = System.Numerics.Vector3.One;
        return effect;
    }

    /// <summary>Runs <paramref name="ended"/> when the last effect's animation ends, or at once without effects.</summary>
    internal static void WhenLastEnds(List<SceneObject> effects, Action? ended)
    {
        if (effects.Count == 0 || effects[^1].GetComponent<AnimationEvent>() is not { } last)
        {
            ended?.Invoke();
            return;
        }

        if (ended is not null)
        {
            last.onEnded.AddListener(ended);
        }
    }

    protected override void OnCreate() => maxStamina = swordIcons.Length;

    protected override void OnStart()
    {
        maxStamina = swordIcons.Length;
        if (HomeUser.Info is null)
        {
            return;
        }

        DrawStaminaIcon();
        UpdateManager.Instance.AddListener(Timer);
        UpdateRecoverTime();
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(timer);
    }

    private Action Timer => timer ??= UpdateRecoverTime;

    private static DateTime ParseFull(string text, DateTime now) =>
        DateTime.TryParseExact(text, ServerDate.Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var full) ? full : now;

    private void SetTime(int minutes, int seconds)
    {
        if (recoverTime is not null)
        {
            recoverTime.Text = string.Format(CultureInfo.InvariantCulture, TimeFormatParsed, minutes, seconds);
        }
    }

    private void OnRecoveryStamina()
    {
        var completion = DataMessenger.GetMessage<StaminaRecoveryManager.Completion>();
        if (completion is null)
        {
            return;
        }

        var price = HomeUser.ShopRow(RecoveryShopType);
        if (price is null)
        {
            PopupConfirmManager.CreateClosePopup(StaminaRecoveryManager.UnavailableMessage, () => { });
            return;
        }

        if (HomeUser.Crystals < price.price)
        {
            needBuyCrystal?.OpenDialog();
            return;
        }

        OnConnectionStamina(0, completion.action);
    }

    private void OnStaminaReply(APIUserStaminaData.ResponseData reply, Action? animationEnded)
    {
        if (HomeUser.Info is not { } info)
        {
            return;
        }

        var effects = new List<SceneObject>();
        if (!IsDestroyed && recoveryEffect is not null)
        {
            for (var i = info.stamina; i < reply.stamina && i < swordIcons.Length; i++)
            {
                if (i >= 0)
                {
                    effects.Add(PlaceEffect(recoveryEffect, swordIcons[i]));
                }
            }
        }

        WhenLastEnds(effects, animationEnded);
        info.stamina = reply.stamina;
        info.free_num = reply.crystal.free_num;
        info.charge_num = reply.crystal.charge_num;
        info.stamina_max_recover_time = reply.stamina_max_recover_time;
        if (!IsDestroyed)
        {
            DrawStaminaIcon();
            UpdateManager.Instance.AddListener(Timer);
        }

        MainManager.Instance?.ChargeCoinController?.UpdateNum();
    }
}
