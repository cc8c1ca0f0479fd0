/*
 * Shows one banner in a carousel page and follows its link on a tap. InitializeContent binds the
 * page to a banner by index and requests its picture, which is applied in a callback.
 * CarouselPageTouch tells drags from taps and calls OnTap, which leads to OnClickedButton.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;

namespace PuzzleBattle.Game.home;

/// <summary>One banner page: its picture, and on a tap the jump its record names.</summary>
public sealed class BannerScrollContent : CarouselPageTouch, IOrganizationScrollContent
{
    public OpenShopBuyCoinButton? shopButton;
    public TransitionButton? transitionButton;
    public OpenWebview? webview;

    private APILoginData.BannerList? bannerData;

    public void InitializeContent(OrganizationScroll scroll, int index)
    {
        // The base class ignores touches while scroll is null, so the page reacts only once this
        // is set.
        this.scroll = scroll;
        var banners = BannerController.Banners;
        // An index outside the list clears the banner, which makes later taps do nothing.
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

        // The type decides how jump_url is read: 0 as a path that OpenWebview appends to the host
        // address, 1 as a number choosing the shop scene or the coin button, 2 as a complete
        // address for the device. Other types, an empty path or an unparsable number do nothing.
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
