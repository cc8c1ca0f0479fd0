/*
 * Builds the announcement, web page and help scenes in code, along with the home screen's banner
 * strip. Register ties three scene names to build methods, which create objects through SceneKit,
 * add the components that hold the behaviour and hand them their labels, toggle or scroll. Buttons
 * and scroll events are bound to methods by name, through nameof. The help list and the banners
 * share Carousel, which lays out the panels and lets a callback dress each one. BuildBanners is
 * not a registered scene: its caller passes the parent object and gets the controller back.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The announcement popup "Information", the web page popup "Webview", the help list "Tutorial_List" and the home banners.</summary>
public static class InformationScenes
{
    public const float BannerWidth = 600f;
    public const float BannerHeight = 110f;
    /// <summary>
    /// Sizes both the help sprites and the carousel that shows them, so changing it here keeps
    /// picture and panel equal.
    /// </summary>
    public const float HelpPageWidth = 560f;
    public const float HelpPageHeight = 760f;

    /// <summary>The titles of the help pages, in page order.</summary>
    public static readonly string[] HelpPageNames = ["ホーム画面", "編成", "バトル", "スキル", "シティ", "ランキング"];

    public static void Register(SceneCatalogue scenes)
    {
        scenes.Register(SceneName.Information, BuildInformation);
        scenes.Register(SceneName.Webview, BuildWebview);
        scenes.Register(SceneName.Tutorial_List, BuildTutorialList);
    }

    /// <summary>The built-in help pictures, one per page title.</summary>
    public static void RegisterResources(ResourceCatalogue resources)
    {
        for (var i = 0; i < HelpPageNames.Length; i++)
        {
            // Numbers start at 1 with two digits, so the six titles give help_01 to help_06; the
            // order of HelpPageNames decides which picture belongs to which title.
            var name = $"help_{i + 1:00}";
            resources.RegisterAsset(TutorialListManager.PictureFolder + "/" + name, new Sprite(name, null, 0f, 0f, HelpPageWidth, HelpPageHeight));
        }
    }

    public static void BuildInformation(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Information);
        var frame = SceneKit.Frame(popup.Window, new Vector2(640f, 1000f));
        SceneKit.Text(frame, "Title", "お知らせ", new Vector2(0f, 450f), 32);
        var view = frame.AddComponent<InformationView>();
        // At 760 high and centred on 40, the picture area spans -340 to 420, which keeps it below
        // the title at 450 and above the tick, whose top edge is at -370.
        view.root = SceneKit.Child(frame, "Pictures", new Vector2(600f, 760f), new Vector2(0f, 40f));
        view.root.AddComponent<VerticalLayoutGroup>();
        // InformationView makes one object from this template per announcement and sets its sprite
        // and size itself. The image takes no raycasts, so the pictures do not catch touches.
        view.imageTemplate = new Template("InformationImage", () =>
        {
            var obj = new SceneObject("InformationImage");
            obj.AddComponent<Image>().RaycastTarget = false;
            return obj;
        });

        var close = frame.AddComponent<InformationClose>();
        var tick = SceneKit.Child(frame, "Toggle", new Vector2(60f, 60f), new Vector2(-220f, -400f));
        tick.AddComponent<Image>();
        // The toggle has no handler here: InformationClose reads it when the close button is
        // clicked, so ticking alone stores nothing.
        close.toggle = tick.AddComponent<Toggle>();
        SceneKit.Text(frame, "ToggleText", "今日はもう表示しない", new Vector2(-20f, -400f), 22);
        SceneKit.Button(frame, "CloseButton", "閉じる", new Vector2(200f, -400f), close, nameof(InformationClose.OnClickedButton)).SceneObject.Tag = TagName.CloseButton;
        CloseButtonBackground.AttachTo(popup.Backdrop);
    }

    public static void BuildWebview(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Webview);
        var window = popup.Window;
        var controller = window.AddComponent<WebviewController>();
        // The header covers 540 to 640 and the footer -640 to -544, which leaves 1084 units
        // between them for the page.
        var header = SceneKit.Child(window, "Header", new Vector2(720f, 100f), new Vector2(0f, 590f));
        header.AddComponent<Image>();
        controller.headerText = SceneKit.Text(header, "HeaderText", "", Vector2.Zero, 28);
        var footer = SceneKit.Child(window, "Footer", new Vector2(720f, 96f), new Vector2(0f, -592f));
        footer.AddComponent<Image>();
        SceneKit.Button(footer, "CloseButton", "閉じる", Vector2.Zero, controller, nameof(WebviewController.OnClickCloseButton)).SceneObject.Tag = TagName.CloseButton;
    }

    public static void BuildTutorialList(Scene scene)
    {
        var root = SceneKit.BuildScreen(scene, SceneName.Tutorial_List).Root;
        var manager = root.AddComponent<TutorialListManager>();
        manager.pageTitleText = SceneKit.Text(root, "PageTitle", "", new Vector2(0f, 340f), 30);
        // Copied into a new collection, so a change to the manager's names does not reach the
        // shared array.
        manager.pageNames = [.. HelpPageNames];
        manager.scroll = Carousel(root, "HelpScroll", new Vector2(HelpPageWidth, HelpPageHeight), new Vector2(0f, -80f), panel =>
        {
            var page = panel.AddComponent<HelpScrollContent>();
            page.image = PageImage(panel);
            return page;
        });
        var previous = SceneKit.Child(root, "PreviousPageButton", new Vector2(70f, 120f), new Vector2(-320f, -80f));
        previous.AddComponent<Image>();
        // The left button passes 1 and the right one -1, so the sign is the direction in which the
        // pages move, not the step in page number.
        previous.AddComponent<Button>().OnClick.AddCall(manager.scroll, nameof(PagedCarousel.AutoPageScroll), 1f);
        var next = SceneKit.Child(root, "NextPageButton", new Vector2(70f, 120f), new Vector2(320f, -80f));
        next.AddComponent<Image>();
        next.AddComponent<Button>().OnClick.AddCall(manager.scroll, nameof(PagedCarousel.AutoPageScroll), -1f);
        SceneKit.Button(root, "EnquiryButton", "お問い合わせ", new Vector2(130f, -520f), manager, nameof(TutorialListManager.OnClickEnquiry));
        var back = root.AddComponent<TransitionButton>();
        SceneKit.Button(root, "BackButton", "戻る", new Vector2(-130f, -520f), back, nameof(TransitionButton.Transition), SceneName.Config);
    }

    /// <summary>The banner carousel of the home screen, with the jumps its pages use.</summary>
    public static BannerController BuildBanners(SceneObject root, Vector2 position)
    {
        var area = SceneKit.Child(root, "Banner", new Vector2(BannerWidth, BannerHeight), position);
        var controller = area.AddComponent<BannerController>();
        controller.autoScrollInterval = 5f;
        controller.moveEndedAnim = area.AddComponent<Animator>();
        // The jump components sit once on the banner area and are shared by its panels; each page
        // gets references to the same three.
        var transition = area.AddComponent<TransitionButton>();
        var shop = area.AddComponent<OpenShopBuyCoinButton>();
        shop.transition = transition;
        var webview = area.AddComponent<OpenWebview>();
        webview.header = "お知らせ";
        var scroll = Carousel(area, "BannerScroll", new Vector2(BannerWidth, BannerHeight), Vector2.Zero, panel =>
        {
            var page = panel.AddComponent<BannerScrollContent>();
            page.image = PageImage(panel);
            // Starts disabled, so a panel without a banner picture yet does not draw a blank
            // image.
            page.image.Enabled = false;
            page.transitionButton = transition;
            page.shopButton = shop;
            page.webview = webview;
            return page;
        });
        // The scroll reports to the controller and the controller holds the scroll, so both
        // directions must be wired for the banners to work.
        scroll.onScrollMoved.AddCall(controller, nameof(BannerController.OnBannerScrollMoved));
        scroll.onScrollEnded.AddCall(controller, nameof(BannerController.OnBannerScrollEnded));
        controller.scroll = scroll;
        return controller;
    }

    private static Image PageImage(SceneObject panel)
    {
        // Takes its size from the panel, which must therefore be sized before this is called.
        // Raycasts are off so that touches reach the panel's TouchArea beneath.
        var image = SceneKit.Child(panel, "Image", panel.Rect.SizeDelta, Vector2.Zero).AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Builds a masked view with a row of panels under one root and a pager below. The page
    /// callback works by adding components to the panel it is given; its return value is not used
    /// here.
    /// </summary>
    private static OrganizationScroll Carousel(SceneObject parent, string name, Vector2 size, Vector2 position, Func<SceneObject, Component> page)
    {
        var view = SceneKit.Child(parent, name, size, position);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<OrganizationScroll>();
        // Must equal the spacing of the panels below, or a page would come to rest off centre.
        scroll.intervalWidth = size.X;
        scroll.flickBound = 40f;
        scroll.autoMoveSpeed = 0.3f;
        scroll.uiSettings = UISettings.Load();
        // The root's half-width shift and the panels' own add up to (j - 1) × width: at width 600
        // the panels lie at -600, 0, 600 and so on, with panel 1 in view at the start.
        scroll.root = SceneKit.Child(view, "Root", size, new Vector2(-size.X / 2f, 0f));
        for (var j = 0; j < PagedCarousel.contentsSize; j++)
        {
            var panel = SceneKit.Child(scroll.root, "Panel" + j, size, new Vector2((j * size.X) - (size.X / 2f), 0f));
            scroll.contentsTransform[j] = panel;
            // A clear colour keeps the touch surface invisible while it covers the whole panel.
            panel.AddComponent<TouchArea>().Color = Color.Clear;
            page(panel);
        }

        // Placed 14 units under the view's lower edge: a banner 110 high puts the pager 69 below
        // the view's centre, a help page 760 high 394 below.
        var pagerObject = SceneKit.Child(parent, name + "Pager", new Vector2(300f, 20f), position + new Vector2(0f, (-size.Y / 2f) - 14f));
        scroll.pager = Pager.AddTo(pagerObject, 12f, new Color(1f, 0.2f, 0.2f, 1f));
        return scroll;
    }
}
