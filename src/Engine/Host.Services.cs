using PuzzleBattle.Engine.Ads;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Store;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.Web;

namespace PuzzleBattle.Engine;

// The platform services of one host, each made on first use and gone with the host.
public sealed partial class Host
{
    private InputSystem? _inputSystem;
    private AppDevice? _device;
    private AppStore? _store;
    private MotionDriver? _motion;
    private RewardedVideoAds? _ads;
    private WebViewService? _webViews;

    /// <summary>The pointer and key input of this host.</summary>
    public InputSystem Input => Service(ref _inputSystem, h => new InputSystem(h, point => UIRaycaster.FrontTarget(h, point)));

    /// <summary>The device this host runs on.</summary>
    public AppDevice Device => Service(ref _device, h => new AppDevice(h));

    /// <summary>The in-app purchase store of this host.</summary>
    public AppStore Store => Service(ref _store, h => new AppStore(h));

    /// <summary>The rewarded video-ad service of this host.</summary>
    public RewardedVideoAds Ads => Service(ref _ads, h => new RewardedVideoAds(h));

    /// <summary>The in-app web views of this host and the pages they showed.</summary>
    public WebViewService WebViews => Service(ref _webViews, _ => new WebViewService());

    /// <summary>The animation frame step: animators, tweens and timed destroys.</summary>
    internal MotionDriver Motion => Service(ref _motion, h => new MotionDriver(h));

    private T Service<T>(ref T? slot, Func<Host, T> make)
        where T : class
    {
        ThrowIfDisposed();
        return slot ??= make(this);
    }
}
