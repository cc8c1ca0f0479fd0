using System.Globalization;
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The hub of the screen "Home": at its start it runs a fixed chain of popups one after the other
/// (announcements, daily and weekly results, the country notice, the experience count-up with its level
/// rewards, contribution presents, the weekly explanation), with every touch held off until the last link.
/// </summary>
public class HomeManager : Component
{
    public const string DuplicateMessage = "HomeManagerが二つ以上存在します";

    private static HomeManager? instance
    {
        get => InstanceOfHost.Value;
        set => InstanceOfHost.Value = value;
    }

    private static readonly HostLocal<HomeManager?> InstanceOfHost = new((HomeManager?)null);

    public DeckUnitRotation? deckUnitRotation;
    public IHomePopupLink? openInformation;
    public IHomePopupLink? openDailyResult;
    public IHomePopupLink? openWeeklyResult;
    public OpenContributePresent? openContributePresent;
    public IHomePopupLink? openWeeklyTutorial;

    /// <summary>Swallows every touch on the screen while shown.</summary>
    public SceneObject? collisionDisabled;

    public readonly Queue<Action> openPopupQueue = new();

    /// <summary>The registered home screen, or none; never creates one.</summary>
    public static HomeManager? Instance => instance is { IsDestroyed: false } live && !live.SceneObject.IsDestroyed ? live : null;

    public DeckUnitRotation? DeckUnitRotation => deckUnitRotation;

    public IHomePopupLink? OpenInformation => openInformation;

    public IHomePopupLink? OpenDailyResult => openDailyResult;

    public IHomePopupLink? OpenWeeklyResult => openWeeklyResult;

    public OpenContributePresent? OpenContributePresent => openContributePresent;

    public IHomePopupLink? OpenWeeklyTutorial => openWeeklyTutorial;

    /// <summary>The touch blocker is up.</summary>
    public bool IsBlocked => collisionDisabled is { ActiveSelf: true };

    /// <summary>Runs the next link of the chain, if any.</summary>
    public void NextOpenPopup()
    {
        if (openPopupQueue.Count > 0)
        {
            openPopupQueue.Dequeue()();
        }
    }

    public void CollisionActivate(bool enable) => collisionDisabled?.SetActive(enable);

    /// <summary>The country notice, once per login and never in the tutorial.</summary>
    public void OpenAffiliation()
    {
        var user = HomeUser.Data;
        if (user is null || !user.country_flg || HomeUser.IsTutorial)
        {
            NextOpenPopup();
            return;
        }

        user.country_flg = false;
        TransitionManager.Instance.LoadPopupScene(SceneName.Home_Affiliation, null, _ => NextLinkIfHome());
    }

    protected override void OnCreate()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            EngineLog.Warning(DuplicateMessage);
            return;
        }

        instance = this;
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this) || TutorialManager.Instance.CheckTutorialStart())
        {
            return;
        }

        CollisionActivate(true);
        Enqueue(openInformation);
        Enqueue(openDailyResult);
        Enqueue(openWeeklyResult);
        openPopupQueue.Enqueue(OpenAffiliation);
        openPopupQueue.Enqueue(() =>
        {
            if (MainManager.Instance?.UserInfoController is { } header)
            {
                header.StartExpAnimation();
            }
            else
            {
                NextOpenPopup();
            }
        });
        openPopupQueue.Enqueue(() =>
        {
            if (openContributePresent is not null)
            {
                openContributePresent.Open();
            }
            else
            {
                NextOpenPopup();
            }
        });
        Enqueue(openWeeklyTutorial);
        openPopupQueue.Enqueue(() => CollisionActivate(false));
        NextOpenPopup();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Goes on with the chain when the home screen is still there.</summary>
    internal static void NextLinkIfHome() => Instance?.NextOpenPopup();

    private void Enqueue(IHomePopupLink? link) => openPopupQueue.Enqueue(link is null ? NextOpenPopup : link.Open);
}

/// <summary>A link of the home chain: opens its popup and goes on with the chain when it closes, or goes on at once.</summary>
public interface IHomePopupLink
{
    void Open();
}

/// <summary>The tap hint, hidden once the deck explanation was seen and during the tutorial.</summary>
public class HomeTapBalloonController : Component
{
    protected override void OnStart()
    {
        if (PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.Organization) || HomeUser.IsTutorial)
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>The popup "Home_Affiliation": the player's country and the dates of the week's ranking.</summary>
public class HomeAffiliationManager : Component
{
    public const string DateFormat = "期間：{0}年{1}月{2}日〜{3}年{4}月{5}日";
    private static readonly CompositeFormat DateFormatParsed = CompositeFormat.Parse(DateFormat);

    public Label? dateText;
    public APIUserRankData.ResponseData? rankResponse;

    /// <summary>Hands the kept ranking to "Reward_List"; nothing before a reply was kept.</summary>
    public void OnClickedRewardListButton()
    {
        if (rankResponse is null || !Host.Scenes.Catalogue.Contains(SceneName.Reward_List))
        {
            return;
        }

        DataMessenger.CreateInstance(rankResponse);
        TransitionManager.Instance.LoadPopupScene(SceneName.Reward_List, null, null);
    }

    protected override void OnStart()
    {
        var request = new APIUserRank(new APIUserRankData.RequestData { start = 0, end = 0 });
        request.ConnectSuccessHandler = OnRankSuccess;
        ConnectionManager.Instance.Request(request);
    }

    private void OnRankSuccess(APIUserRankData.ResponseData reply)
    {
        if (IsDestroyed)
        {
            return;
        }

        rankResponse = reply;
        if (dateText is not null && ServerDate.TryParse(reply.weekly_start_date, out var from) && ServerDate.TryParse(reply.weekly_end_date, out var to))
        {
            dateText.Text = string.Format(CultureInfo.InvariantCulture, DateFormatParsed, from.Year, from.Month, from.Day, to.Year, to.Month, to.Day);
        }
    }
}

/// <summary>The player's country on the popup "Home_Affiliation".</summary>
public class HomeAffiliationCountry : Component
{
    public Image? countryImage;
    public Sprite[] countrySprites = [];

    protected override void OnStart() => CountryPicture.Show(countryImage, countrySprites, HomeUser.Data?.team ?? 0);
}

/// <summary>Server date texts ("yyyy-MM-dd HH:mm:ss"), read as local date and time.</summary>
public static class ServerDate
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    public static bool TryParse(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
}
