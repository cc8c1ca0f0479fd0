/*
 * Builds four scenes in code: their objects, their layout and the links between their components.
 * Each Build method fills the public fields that the components read later in OnStart, and ties
 * buttons to handlers by method name. Rows whose number depends on data are handed over as
 * Template factories for the controllers to instantiate. The beginner pack is instead built at
 * once and left inactive until its controller decides to show it.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>The shop's scenes: the screen "Shop", the age popup, the crystal shop and the crystal detail popup.</summary>
public static class ShopScenes
{
    /// <summary>
    /// Has to match the state name that ShopBuyCoinManager plays, because that class spells it out
    /// as its own literal.
    /// </summary>
    public const string BeginnerPackLight = "Novece_Pack_Button_Light";

    public static void BuildShop(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.Shop);
        var controller = screen.Root.AddComponent<ShopButtonController>();
        var list = SceneKit.Child(screen.Root, "GachaButtons", new Vector2(640f, 900f), new Vector2(0f, 60f));
        list.AddComponent<VerticalLayoutGroup>();
        controller.gachaButtonParent = list;
        // The lambda builds a new object each time it runs, so a banner's button is tied to the
        // component on that same banner.
        controller.gachaButtonTemplate = new Template("ShopGachaButton", () =>
        {
            var banner = new SceneObject("ShopGachaButton");
            banner.Rect.SizeDelta = new Vector2(600f, 200f);
            var button = banner.AddComponent<ShopGachaButton>();
            button.bannerImage = banner.AddComponent<Image>();
            banner.AddComponent<Button>().OnClick.AddCall(button, nameof(ShopGachaButton.OnClickedBanner));
            return banner;
        });

        var transition = screen.Root.AddComponent<TransitionButton>();
        var open = screen.Root.AddComponent<OpenShopBuyCoinButton>();
        // The crystal button reaches this transition through the open component, while the detail
        // button below calls it directly with a scene name.
        open.transition = transition;
        SceneKit.Button(screen.Root, "BuyCrystalButton", "クリスタル購入", new Vector2(-160f, -520f), open, nameof(OpenShopBuyCoinButton.OnClickedButton));
        SceneKit.Button(screen.Root, "MoneyDetailButton", "所持クリスタル", new Vector2(160f, -520f), transition, nameof(TransitionButton.TransitionPupup), SceneName.Shop_Money_Detail);

        // Placed in the list and not on the screen root, so that the layout group arranges it with
        // the banners and SetAsFirstSibling can put it ahead of them.
        var pack = SceneKit.Child(list, "BeginnerPackButton", new Vector2(600f, 160f), Vector2.Zero);
        pack.AddComponent<Image>();
        var crystal = pack.AddComponent<CrystalBuyButton>();
        crystal.openShopBuyCoinButton = open;
        pack.AddComponent<Button>().OnClick.AddCall(crystal, nameof(CrystalBuyButton.OnClickButton));
        SceneKit.Text(pack, "Text", "初心者パック", Vector2.Zero);
        pack.SetActive(false);
        controller.beginnerPackButton = pack;
    }

    public static void BuildAgeConfirm(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Shop_Age_Confirm);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 760f));
        SceneKit.Text(frame, "Title", "年齢を選択してください", new Vector2(0f, 320f), 28);
        // The ids 1 to 3 are the keys by which AgeConfirmButton finds its texts and its cap row,
        // so another bracket needs data under its id as well as a higher bound here.
        for (var id = 1; id <= 3; id++)
        {
            // The centres step down by 170: y is 170, 0 and -170 for ids 1, 2 and 3. With a row
            // height of 140 this leaves a gap of 30.
            var row = SceneKit.Child(frame, "AgeButton" + id, new Vector2(520f, 140f), new Vector2(0f, 340f - (170f * id)));
            row.AddComponent<Image>();
            var age = row.AddComponent<AgeConfirmButton>();
            age.masterId = id;
            age.age = SceneKit.Text(row, "Age", "", new Vector2(0f, 30f), 28);
            age.limit = SceneKit.Text(row, "Limit", "", new Vector2(0f, -30f), 18);
            row.AddComponent<Button>().OnClick.AddCall(age, nameof(AgeConfirmButton.OnClickedButton));
        }

        SceneKit.CloseButton(popup, frame, new Vector2(0f, -320f));
    }

    public static void BuildBuyCoin(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.Shop_BuyCoin);
        var manager = screen.Root.AddComponent<ShopBuyCoinManager>();
        manager.overMaxAmountString = ConfirmTexts.Selector(screen.Root, "OverMaxAmountString", ConfirmTexts.OverMaxAmountText);
        manager.purchaseCompleteString = ConfirmTexts.Selector(screen.Root, "PurchaseCompleteString", ConfirmTexts.PurchaseCompleteText);
        var list = SceneKit.Child(screen.Root, "ProductList", new Vector2(640f, 800f), new Vector2(0f, 0f));
        list.AddComponent<VerticalLayoutGroup>();
        manager.listRoot = list;
        manager.buttonTemplate = new Template("ShopBuyCoinButton", () => ProductButton(new SceneObject("ShopBuyCoinButton")));

        var pack = SceneKit.Child(screen.Root, "BeginnerPack", new Vector2(600f, 160f), new Vector2(0f, 480f));
        // Gives the pack the same parts as a list row, so the manager can find a ShopBuyCoinButton
        // on it and call Initialize.
        ProductButton(pack);
        pack.SetActive(false);
        manager.beginnerPackInstance = pack;
        // A child of the pack, so hiding the pack after its purchase takes the light away with it.
        var light = SceneKit.Child(pack, "Light", new Vector2(600f, 160f), Vector2.Zero);
        var controller = new AnimatorController("BeginnerPackLight");
        controller.AddState("Wait", 0f);
        // Looped, so the light goes on for as long as its object is shown.
        controller.AddState(BeginnerPackLight, 1f, loop: true);
        var animator = light.AddComponent<Animator>();
        animator.Controller = controller;
        manager.beginnerPackAnimasion = animator;

        var back = screen.Root.AddComponent<TransitionButton>();
        // Above the frame's menu, which lies over the lowest band of the screen.
        SceneKit.Button(screen.Root, "BackButton", "戻る", new Vector2(-220f, -460f), back, nameof(TransitionButton.Transition), SceneName.Shop);
    }

    public static void BuildMoneyDetail(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Shop_Money_Detail);
        var frame = SceneKit.Frame(popup.Window, new Vector2(560f, 420f));
        var detail = frame.AddComponent<ShopBuyMoneyDetailManager>();
        SceneKit.Text(frame, "ChargeLabel", "有償クリスタル", new Vector2(-120f, 80f));
        // Empty until ShopBuyMoneyDetailManager writes the count in its OnStart; the same goes for
        // the free count below.
        detail.chargeText = SceneKit.Text(frame, "ChargeText", "", new Vector2(160f, 80f));
        SceneKit.Text(frame, "FreeLabel", "無償クリスタル", new Vector2(-120f, 0f));
        detail.freeText = SceneKit.Text(frame, "FreeText", "", new Vector2(160f, 0f));
        SceneKit.CloseButton(popup, frame, new Vector2(0f, -140f));
    }

    private static SceneObject ProductButton(SceneObject obj)
    {
        // Sets the size itself, so it replaces a size the caller gave the object before.
        obj.Rect.SizeDelta = new Vector2(600f, 120f);
        obj.AddComponent<Image>();
        var product = obj.AddComponent<ShopBuyCoinButton>();
        product.descriptionText = SceneKit.Text(obj, "Description", "", new Vector2(-100f, 0f));
        product.priceText = SceneKit.Text(obj, "Price", "", new Vector2(200f, 0f));
        // The tap goes to the product component, which adds its row and calls whatever callback
        // Initialize stored.
        obj.AddComponent<Button>().OnClick.AddCall(product, nameof(ShopBuyCoinButton.OnClickedButton));
        return obj;
    }
}
