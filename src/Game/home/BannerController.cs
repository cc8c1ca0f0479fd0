/*
 * Turns the home banners by themselves once they have rested for autoScrollInterval seconds.
 * OnStart sets the page count and registers BannerUpdate with UpdateManager, and OnDestroy takes
 * it off again. The scroll callbacks and the automatic move all reset lastMovedTime, which
 * restarts the wait.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;

namespace PuzzleBattle.Game.home;

/// <summary>The home banner carousel: one page per banner of the login reply, moving on by itself while untouched.</summary>
public sealed class BannerController : Component
{
    internal const string MoveEndedState = "Home_Banner_Anim";

    public OrganizationScroll? scroll;
    public float autoScrollInterval = 5f;
    public Animator? moveEndedAnim;
    public float lastMovedTime;

    private Action? update;

    public static APILoginData.BannerList[] Banners => InformationPicture.MasterData?.banner_list ?? [];

    public void OnBannerScrollMoved() => lastMovedTime = Host.Clock.Time;

    public void OnBannerScrollEnded()
    {
        lastMovedTime = Host.Clock.Time;
        moveEndedAnim?.Play(MoveEndedState);
    }

    protected override void OnStart()
    {
        lastMovedTime = Host.Clock.Time;
        var count = Banners.Length;
        if (count == 0 || scroll is null)
        {
            return;
        }

        scroll.SetPageLength(count);
        // A single banner has nowhere to scroll, so no per-frame callback is registered.
        if (count >= 2)
        {
            UpdateManager.Instance.AddListener(update ??= BannerUpdate);
        }
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(update);
    }

    private void BannerUpdate()
    {
        var now = Host.Clock.Time;
        // With the last move at 10 and an interval of 5, the carousel moves on the first frame
        // after 15.
        if (now > lastMovedTime + autoScrollInterval)
        {
            scroll?.AutoPageScroll(-1f);
            lastMovedTime = now;
        }
    }
}
