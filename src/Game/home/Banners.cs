using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The touch rules of a carousel page: a drag further than <c>dragBound.x</c> from where the finger went down
/// scrolls the carousel (and the release snaps it), anything shorter is a tap.
/// </summary>
public abstract class CarouselPageTouch : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Image? image;
    public Vector2 dragBound = new(20f, 20f);
    public bool allowScroll = true;

    protected OrganizationScroll? scroll;
    protected Vector2 startPoint;
    protected bool isTapComplete;
    protected bool isScroll;

    /// <summary>The last touch ended as a tap.</summary>
    internal bool IsTapComplete => isTapComplete;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (scroll is null)
        {
            return;
        }

        startPoint = eventData.Position;
        isTapComplete = false;
        isScroll = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (scroll is null)
        {
            return;
        }

        var dx = eventData.Position.X - startPoint.X;
        if (isScroll)
        {
            scroll.MoveScroll(dx);
        }
        else if (allowScroll && MathF.Abs(dx) > dragBound.X)
        {
            isScroll = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (scroll is null)
        {
            return;
        }

        if (isScroll)
        {
            isScroll = false;
            scroll.StartAdjustment();
            return;
        }

        isTapComplete = true;
        OnTap();
    }

    protected virtual void OnTap()
    {
    }
}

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
        if (count >= 2)
        {
            update ??= BannerUpdate;
            UpdateManager.Instance.AddListener(update);
        }
    }

    protected override void OnDestroy()
    {
        if (update is not null && UpdateManager.IsExistInstance)
        {
            UpdateManager.Instance.RemoveListener(update);
        }
    }

    private void BannerUpdate()
    {
        var now = Host.Clock.Time;
        if (now > lastMovedTime + autoScrollInterval)
        {
            scroll?.AutoPageScroll(-1f);
            lastMovedTime = now;
        }
    }
}

/// <summary>One banner page: its picture, and on a tap the jump its record names.</summary>
public sealed class BannerScrollContent : CarouselPageTouch, IOrganizationScrollContent
{
    public OpenShopBuyCoinButton? shopButton;
    public TransitionButton? transitionButton;
    public OpenWebview? webview;

    private APILoginData.BannerList? bannerData;

    public void InitializeContent(OrganizationScroll scroll, int index)
    {
        this.scroll = scroll;
        var banners = BannerController.Banners;
        bannerData = index >= 0 && index < banners.Length ? banners[index] : null;
        if (bannerData is not { } banner)
        {
            return;
        }

        var id = banner.id.ToString(CultureInfo.InvariantCulture);
        InformationPicture.Load(id, sprite =>
        {
            // The panel may show another banner by the time the picture arrives.
            if (sprite is null || !image.IsAlive() || !ReferenceEquals(bannerData, banner))
            {
                return;
            }

            image.Sprite = sprite;
            image.Color = Color.White;
            image.Enabled = true;
        });
    }

    /// <summary>The banner's jump; nothing while a transition runs.</summary>
    public void OnClickedButton()
    {
        if (bannerData is not { } banner || TransitionManager.Instance.IsTransition)
        {
            return;
        }

        switch (banner.jump_type)
        {
            case 0 when !string.IsNullOrEmpty(banner.jump_url) && webview is not null:
                webview.URL = banner.jump_url;
                webview.Open();
                break;
            case 1 when int.TryParse(banner.jump_url, NumberStyles.Integer, CultureInfo.InvariantCulture, out var target):
                if (target == 1)
                {
                    transitionButton?.Transition(SceneName.Shop);
                }
                else if (target == 2)
                {
                    shopButton?.OnClickedButton();
                }

                break;
            case 2:
                AppDevice.Current.OpenUrl(banner.jump_url);
                break;
        }
    }

    protected override void OnTap() => OnClickedButton();
}

/// <summary>Opens the in-app web page "Webview" at a path under the API base address.</summary>
public sealed class OpenWebview : Component
{
    public string URL = string.Empty;
    public string header = string.Empty;

    public void Open()
    {
        DataMessenger.CreateInstance(new WebviewController.OpenData { url = GameSettings.GetHostUrl() + URL, header = header });
        TransitionManager.Instance.LoadPopupScene(SceneName.Webview, null, null);
    }
}

/// <summary>
/// The popup "Webview": a web view below the header and above the footer. The view lives on a child of this
/// object, so it goes with the popup; the close button closes the popup itself.
/// </summary>
public sealed class WebviewController : Component
{
    /// <summary>The screen height the margins are drawn for.</summary>
    public const float DesignHeight = 1136f;
    public const float HeaderHeight = 90f;
    public const float FooterHeight = 85f;

    public Label? headerText;

    private Engine.Web.WebView? webView;

    /// <summary>The margins in pixels for a screen of <paramref name="screenHeight"/>: (top, bottom).</summary>
    internal static (int Top, int Bottom) Margins(float screenHeight, string? header) =>
        (string.IsNullOrEmpty(header) ? 0 : (int)(screenHeight * HeaderHeight / DesignHeight), (int)(screenHeight * FooterHeight / DesignHeight));

    public void OnClickCloseButton()
    {
        var manager = TransitionManager.Instance;
        if (manager.IsTransition)
        {
            return;
        }

        webView?.SetVisibility(false);
        manager.ClosePopupScene();
    }

    protected override void OnStart()
    {
        var data = DataMessenger.GetMessage<OpenData>() ?? new OpenData();
        var holder = new SceneObject("WebViewObject", SceneObject.Scene);
        holder.SetParent(SceneObject, keepWorldPosition: false);
        webView = holder.AddComponent<Engine.Web.WebView>();
        webView.Init(message => DebugCommon.Log("webview: " + message));
        webView.LoadUrl(data.url);
        var (top, bottom) = Margins(Host.Device.ScreenSize.Y, data.header);
        webView.SetMargins(0, top, 0, bottom);
        webView.SetVisibility(true);
        if (headerText is not null)
        {
            headerText.Text = data.header;
        }
    }

    /// <summary>What "Webview" shows: the full address and the header text.</summary>
    public sealed class OpenData
    {
        public string url = string.Empty;
        public string header = string.Empty;
    }
}
