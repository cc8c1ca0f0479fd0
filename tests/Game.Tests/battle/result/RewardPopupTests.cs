/*
 * Checks the reward popup and its icon on their own, without a battle or result scene before them.
 * The fixture puts the transition framework at Home with the sample master tables loaded. Most
 * popup tests set the player's crystals through Info, call the Open helper, which runs the
 * transition to its end and returns a list the popup's answer is later added to, then press a
 * button and run until idle again. Message and answer both travel through DataMessenger, so
 * several tests look for leftovers of one popup reaching the next.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;
using static PuzzleBattle.Game.battle.result.TreasureBoxObtainManager;

namespace PuzzleBattle.Game.Tests.battle.result;

/// <summary>The reward popup "Treasure_Box_Obtain" and the reward icon, on the real transitions and sample tables.</summary>
public sealed class RewardPopupTests : IDisposable
{
    /// <summary>
    /// Created by its initializer, before the constructor body runs, so the host already exists
    /// when the master fixture is built without one.
    /// </summary>
    private readonly FrameworkHost _fx = GameFrameworkHost.New();
    private readonly MasterFixture _master;

    /// <summary>
    /// The tables and the login data are ready before the framework goes to Home. The order matters
    /// to whatever reads them on the way.
    /// </summary>
    public RewardPopupTests()
    {
        _master = new MasterFixture(withHost: false).WithSample().Initialized();
        _fx.AtHome();
    }

    /// <summary>
    /// The popup takes the player's crystals from here when it opens, so tests change them before
    /// calling Open.
    /// </summary>
    private APILoginData.UserInfo Info => _master.Login.user_data.user_info;

    /// <summary>
    /// Takes the first popup found, which is clear only while a single one is open. The test with
    /// stacked popups looks them up by scene instead.
    /// </summary>
    private static TreasureBoxObtainManager Popup => Component.FindFirst<TreasureBoxObtainManager>()!;

    /// <summary>
    /// Releases in the reverse order of creation, the master data before the host it was set up on.
    /// </summary>
    public void Dispose()
    {
        _master.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Type 1 is an item and type 2 a unit. An item without a master row, 9999, keeps its frame but
    /// loses picture and name, and the unknown type 3 loses the frame too. The count is shown in
    /// each case. A unit fills only {0}, so a format that also asks for {1} comes back as it was
    /// written and doesn't throw.
    /// </summary>
    [Theory]
    [InlineData(1, 1001, 12345, "{0}を{1}個", "ガチャチケットを12,345個", true, true, "×12,345")]
    [InlineData(2, 10000010, 1, "{0}が仲間に", "ハヤテが仲間に", true, true, "×1")]
    [InlineData(3, 0, 12345, "{0}", "", false, false, "×12,345")]
    [InlineData(1, 9999, 2, "{0}", "", true, false, "×2")]
    [InlineData(2, 10000010, 1, "{0} {1}", "{0} {1}", true, true, "×1")]
    public void TheRewardIconShowsItsFramePictureNameAndCount(
        int type, int id, int count, string format, string name, bool frameShown, bool iconShown, string countText)
    {
        var frame = RewardItemFrame.Create(new SceneObject("Parent"), "Reward", System.Numerics.Vector2.Zero);
        frame.Initialize(type, id, count, format);

        Assert.Equal(name, frame.rewardItemNameText!.Text);
        Assert.Equal(frameShown, frame.backgroundImage!.Enabled);
        Assert.Equal(iconShown, frame.rewardItemImage!.Enabled);
        Assert.Equal(countText, frame.rewardNumText!.Text);
        if (type == 1)
        {
            Assert.Same(frame.defaultBackgroundSprite, frame.backgroundImage.Sprite);
        }
    }

    /// <summary>
    /// The count text is optional: without it, Initialize still sets the name. GetRewardName needs
    /// no frame at all and answers an unknown type with an empty string.
    /// </summary>
    [Fact]
    public void AFrameWithoutCountTextAndANameLookupNeedNoCountText()
    {
        var frame = RewardItemFrame.Create(new SceneObject("Parent"), "Reward", System.Numerics.Vector2.Zero);
        frame.rewardNumText = null;
        frame.Initialize(1, 2001, 5, "{0}");
        Assert.Equal("クリスタル", frame.rewardItemNameText!.Text);
        Assert.Equal("ハヤテ", RewardItemFrame.GetRewardName(2, 10000010));
        Assert.Equal("コイン", RewardItemFrame.GetRewardName(1, 2002));
        Assert.Equal("", RewardItemFrame.GetRewardName(5, 2002));
    }

    /// <summary>
    /// Two independent choices: isRightAway picks the layout with the open button over the plain
    /// one, and a non-zero itemId swaps the box picture for the reward icon.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, false, true, false)]
    [InlineData(true, 0, false, true, true, false)]
    [InlineData(false, 1001, true, false, false, true)]
    public void ThePopupShowsTheLayoutAndPictureItsMessageAsksFor(
        bool rightAway, int itemId, bool getShown, bool openShown, bool boxShown, bool rewardShown)
    {
        Info.free_num = 100;
        Open(new OpenParam { isRightAway = rightAway, itemId = itemId, itemType = 1, num = 3, titleText = "T", topText = "{0}", bottomText = "B", skillLevelUpAnimation = true });

        var popup = Popup;
        Assert.Equal(getShown, popup.getRoot!.ActiveSelf);
        Assert.Equal(openShown, popup.openRoot!.ActiveSelf);
        Assert.Equal(boxShown, popup.treasureBoxImage!.SceneObject.ActiveSelf);
        Assert.Equal(boxShown, popup.treasureBoxAnimator!.Enabled);
        Assert.Equal(rewardShown, popup.rewardItemFrame!.SceneObject.ActiveSelf);
        // The popup's own top line keeps the raw "{0}". Only the name under the icon is formatted,
        // as checked below.
        Assert.Equal(("T", "{0}", "B"), (popup.titleText!.Text, popup.topText!.Text, popup.bottomText!.Text));
        Assert.True(popup.skillLevelUpObject!.ActiveSelf);
        if (rewardShown)
        {
            Assert.Equal("ガチャチケット", popup.rewardItemFrame.rewardItemNameText!.Text);
        }
    }

    /// <summary>
    /// Free and paid crystals count together against the price of 10, and meeting it exactly is
    /// enough: 9 + 0 is too little, while 9 + 1 and 5 + 5 will do.
    /// </summary>
    [Theory]
    [InlineData(9, 0, false)]
    [InlineData(9, 1, true)]
    [InlineData(5, 5, true)]
    [InlineData(0, 0, false)]
    public void TheBuyButtonIsPricedFromTheShopAndOffWhenThePlayerCannotPay(int free, int charge, bool usable)
    {
        Info.free_num = free;
        Info.charge_num = charge;
        Open(new OpenParam { isRightAway = true });

        var buy = Popup.buyButton!;
        Assert.Equal("10", buy.priceText!.Text);
        Assert.Equal(usable, buy.IsUsable);
        Assert.Equal(usable, buy.button!.Interactable);
        // Sprite, text colour and interactability must change together, so a button that can't be
        // pressed also looks that way.
        Assert.Equal(usable, buy.backgroundImage!.Sprite != buy.grayButtonSprite);
        Assert.All(buy.buttonTextList, t => Assert.Equal(usable ? Color.White : buy.disableColor, t.Color));
    }

    /// <summary>
    /// The back key and a tap outside the window answer like the close button. The 100 crystals
    /// keep the buy button pressable, and the back key needs its controller to be created first.
    /// </summary>
    [Theory]
    [InlineData("BuyButton", TreasureBoxObtainResult.Open)]
    [InlineData("DiscardButton", TreasureBoxObtainResult.Discard)]
    [InlineData("CloseButton", TreasureBoxObtainResult.Normal)]
    [InlineData("Back", TreasureBoxObtainResult.Normal)]
    [InlineData("Backdrop", TreasureBoxObtainResult.Normal)]
    public void EachButtonAnswersItsOpenerOnce(string button, TreasureBoxObtainResult expected)
    {
        Info.free_num = 100;
        BackKeyController.Create();
        var answers = Open(new OpenParam { isRightAway = true });

        switch (button)
        {
            case "Back":
                _fx.Host.Input.PressBackKey();
                break;
            case "Backdrop":
                TouchInput.Tap(80f, 80f);
                break;
            default:
                Assert.True(ButtonOf(button).Press());
                break;
        }

        _fx.RunUntilIdle();
        Assert.Equal(new[] { expected }, answers);
        Assert.Empty(_fx.StackNames());
        // Normal is also what an empty messenger yields, so in the Open and Discard cases this
        // shows that the answer was taken and not left behind for another popup.
        Assert.Equal(TreasureBoxObtainResult.Normal, TakeResult());
    }

    /// <summary>
    /// The first press decides. The two later ones come while the popup closes and must neither
    /// change the answer nor wait in the messenger, where the second popup would pick them up and
    /// report something other than Normal.
    /// </summary>
    [Fact]
    public void ADoubleTapAnswersOnceAndNoAnswerReachesTheNextPopup()
    {
        Info.free_num = 100;
        var first = Open(new OpenParam { isRightAway = true });
        Assert.True(ButtonOf("DiscardButton").Press());
        ButtonOf("BuyButton").Press();
        ButtonOf("DiscardButton").Press();
        _fx.RunUntilIdle();
        Assert.Equal(new[] { TreasureBoxObtainResult.Discard }, first);

        var second = Open(new OpenParam { isRightAway = true });
        Assert.True(ButtonOf("CloseButton").Press());
        _fx.RunUntilIdle();
        Assert.Equal(new[] { TreasureBoxObtainResult.Normal }, second);
    }

    /// <summary>
    /// A Discard is planted before opening and a press is made during the transition. If either got
    /// through, the final answer would not be a single Normal.
    /// </summary>
    [Fact]
    public void PressesWhileTheLockIsHeldAreIgnoredAndStaleAnswersAreDroppedBeforeOpening()
    {
        Info.free_num = 100;
        DataMessenger.CreateInstance(TreasureBoxObtainResult.Discard);
        var answers = new List<TreasureBoxObtainResult>();
        TreasureBoxObtainManager.Open(new OpenParam { isRightAway = true }, r => answers.Add(r));
        // Two frames are too few for the opening to finish, which the next check confirms before
        // the press is made.
        _fx.RunFrames(2);
        Assert.True(_fx.Manager.IsTransition);
        // The handler is called directly, so it is its own check of the transition that is tested
        // and not the button's state.
        Popup.OnClickedButton(2);
        _fx.RunUntilIdle();
        Assert.Equal(new[] { SceneName.Treasure_Box_Obtain }, _fx.StackNames());

        Assert.True(ButtonOf("CloseButton").Press());
        _fx.RunUntilIdle();
        Assert.Equal(new[] { TreasureBoxObtainResult.Normal }, answers);
    }

    /// <summary>
    /// Three openings are requested before any popup has loaded, and each needs its own title, not
    /// the last one written. The third goes past Open with a bare message, so it has no callback
    /// and only two answers arrive.
    /// </summary>
    [Fact]
    public void PopupsOpenedOneRightAfterTheOtherEachShowTheirOwnMessage()
    {
        var answers = new List<TreasureBoxObtainResult>();
        TreasureBoxObtainManager.Open(new OpenParam { titleText = "first" }, answers.Add);
        TreasureBoxObtainManager.Open(new OpenParam { titleText = "second" }, answers.Add);
        DataMessenger.CreateInstance(new OpenParam { titleText = "raw" });
        _fx.Manager.LoadPopupScene(SceneName.Treasure_Box_Obtain, null, null);

        _fx.RunUntilIdle();
        // The stack lists the top popup first, so it is reversed to get the order of opening.
        var titles = _fx.Manager.PopupStack.Reverse()
            .Select(e => Component.FindAll<TreasureBoxObtainManager>().Single(m => m.SceneObject.Scene == e.Scene).titleText!.Text)
            .ToList();
        Assert.Equal(["first", "second", "raw"], titles);
        for (var i = 0; i < 3; i++)
        {
            // Only the top popup can be answered, so it is looked up afresh each time and the
            // stack is taken down from the last to the first.
            var top = _fx.Manager.PopupStack.Peek().Scene;
            Assert.True(Component.FindAll<TreasureBoxObtainManager>().Single(m => m.SceneObject.Scene == top).getRoot!.GetComponentInChildren<Button>()!.Press());
            _fx.RunUntilIdle();
        }

        Assert.Empty(_fx.StackNames());
        Assert.Equal([TreasureBoxObtainResult.Normal, TreasureBoxObtainResult.Normal], answers);
    }

    /// <summary>
    /// The buy button is disabled here, so the handler is called directly. It must check the
    /// crystals itself, leaving the popup open and the opener without an answer.
    /// </summary>
    [Fact]
    public void OpenIsRefusedWhileThePlayerCannotPay()
    {
        Info.free_num = 0;
        var answers = Open(new OpenParam { isRightAway = true });
        Popup.OnClickedButton(1);
        _fx.RunUntilIdle();
        Assert.Equal(new[] { SceneName.Treasure_Box_Obtain }, _fx.StackNames());
        Assert.Empty(answers);
    }

    /// <summary>
    /// Without a message the popup falls back to the plain layout with an empty title, and it must
    /// still close, or the player would be stuck behind it.
    /// </summary>
    [Fact]
    public void APopupOpenedWithoutItsMessageShowsNothingAndCloses()
    {
        _fx.Manager.LoadPopupScene(SceneName.Treasure_Box_Obtain, null, null);
        _fx.RunUntilIdle();
        Assert.Equal("", Popup.titleText!.Text);
        Assert.True(Popup.getRoot!.ActiveSelf);
        Assert.True(ButtonOf("CloseButton").Press());
        _fx.RunUntilIdle();
        Assert.Empty(_fx.StackNames());
    }

    /// <summary>
    /// The home screens go through their own wrapper, which has no use for the kind of answer. Its
    /// callback must run once, and only after the popup has closed.
    /// </summary>
    [Fact]
    public void TheHomeScreensShowTheirRewardsInThePopupAndGoOnWhenItCloses()
    {
        var closed = 0;
        HomeRewardPopup.Open(new HomeReward { titleText = "T", topText = "{0}を{1}個", itemId = 1002, itemType = 1, num = 3 }, () => closed++);
        _fx.RunUntilIdle();
        Assert.Equal(new[] { SceneName.Treasure_Box_Obtain }, _fx.StackNames());
        Assert.Equal("スキルチケットを3個", Popup.rewardItemFrame!.rewardItemNameText!.Text);
        Assert.Equal(0, closed);

        Assert.True(ButtonOf("CloseButton").Press());
        _fx.RunUntilIdle();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The list is empty when returned and fills when the popup closes, so callers read it after
    /// running until idle. Running to the end of the transition here is what lets them press
    /// buttons at once. The stack check means it can't be used on top of another popup.
    /// </summary>
    private List<TreasureBoxObtainResult> Open(OpenParam param)
    {
        var answers = new List<TreasureBoxObtainResult>();
        TreasureBoxObtainManager.Open(param, r => answers.Add(r));
        _fx.RunUntilIdle();
        Assert.Equal(new[] { SceneName.Treasure_Box_Obtain }, _fx.StackNames());
        return answers;
    }

    /// <summary>
    /// Both layouts are present in the scene and only one is active, so a name alone could find a
    /// hidden button. First throws if no visible button has the name.
    /// </summary>
    private static Button ButtonOf(string name) =>
        Component.FindAll<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy && b.SceneObject.Scene.Name == SceneName.Treasure_Box_Obtain);
}
