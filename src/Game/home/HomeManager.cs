using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The hub of the screen "Home": at its start it runs a fixed chain of popups one after the other
/// (announcements, daily and weekly results, the country notice, the experience count-up with its level
/// rewards, contribution presents, the weekly explanation), with every touch held off until the last link.
/// </summary>
public class HomeManager : Component
{
    public const string DuplicateMessage = "HomeManagerが二つ以上存在します";

    private static readonly SceneInstance<HomeManager> instance = new("HomeManager.Instance");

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
    public static HomeManager? Instance => instance.Live;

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

    protected override void OnCreate() => instance.Register(this, DuplicateMessage);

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
        instance.Release(this);
    }

    /// <summary>Goes on with the chain when the home screen is still there.</summary>
    internal static void NextLinkIfHome() => Instance?.NextOpenPopup();

    private void Enqueue(IHomePopupLink? link) => openPopupQueue.Enqueue(link is null ? NextOpenPopup : link.Open);
}
