/*
 * Plays whole gacha draws through the popup's buttons and checks payment, reveal, new units and
 * the deck sent to the server. The usual path is Open, then Draw to press and confirm, then
 * WalkResults to close one status popup after another until the sequence is Done. Pinning the
 * server's draws beforehand makes the results known. User is the client's copy of the player and
 * ServerUser the server's, and a test that sets a balance by hand often sets both. The last
 * classes cover the treasure box effect, the tutorial draw and the gacha names.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>The gacha popup on a logged-in player, opened and drawn from by its buttons.</summary>
public abstract class GachaTests : IDisposable
{
    protected const int CrystalGacha = 1;
    protected const int CoinGacha = 2;
    /// <summary>
    /// A single crystal draw is paid with this item when the player has one, so tests of the
    /// crystal price first set its count to 0.
    /// </summary>
    protected const int Ticket = 1001;
    private protected readonly UnitsHarness _h = new();

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    private protected GachaManager Gacha => GachaManager.Instance!;

    private protected GachaEffectController Effect => Gacha.EffectController!;

    /// <summary>
    /// The argument is a list index from 0, whereas deck_no counts from 1: DeckIds(1) reads deck 2.
    /// The ids come from the client's model and leave out empty places.
    /// </summary>
    private protected int[] DeckIds(int deck = 0) => UserDataManager.Instance.deck[deck].deckUnitData.Select(d => d.unitData.unit_id).ToArray();

    /// <summary>Opens the gacha and waits for its treasure box, which loads on worker threads.</summary>
    private protected void Open(int gachaId)
    {
        _h.OpenPopup(SceneName.Gacha, new GachaManager.GachaInfo { master_gacha_id = gachaId });
        _h.RunUntil(() => Effect.treasureboxAnimator is not null, 600f);
    }

    /// <summary>Presses a start button and says yes in "GachaConfirm".</summary>
    private protected void Draw(string button)
    {
        // Returns as soon as yes is pressed; waiting for the effect or the results is up to the
        // caller.
        _h.Press(SceneName.Gacha, button);
        _h.WaitForPopup(SceneName.GachaConfirm);
        _h.Press(SceneName.GachaConfirm, "YesButton");
    }

    /// <summary>Closes each status popup as it opens until the result sequence has ended; the results shown, in order.</summary>
    private protected List<GachaResult.UnitResult> WalkResults()
    {
        // Each round waits for the end of the sequence or for a status popup whose effect has
        // finished. The popup is read before it is closed, since closing it lets the next result
        // come. A ten-draw therefore yields ten entries, repeats included, and a State already
        // Done on entry yields an empty list.
        var shown = new List<GachaResult.UnitResult>();
        while (true)
        {
            _h.RunUntil(() => Gacha.State == GachaManager.SequenceState.Done || (_h.Road.OpenPopup == SceneName.Unit_Status && !Effect.IsPlaying));
            if (Gacha.State == GachaManager.SequenceState.Done)
            {
                return shown;
            }

            var status = _h.Find<StatusWindowController>(SceneName.Unit_Status, "Frame");
            // isNew is taken from the animation on screen, not from the unit's data, so the test
            // sees what the player would.
            shown.Add(new GachaResult.UnitResult { afterData = status.unitData!, isNew = status.newAnimation!.ActiveSelf });
            _h.ClosePopup();
        }
    }
}

/// <summary>What a draw costs, reveals and adds.</summary>
public sealed class GachaDrawTests : GachaTests
{
    [Fact]
    public void AOneDrawWithCrystalsRevealsTheNewUnitAddsItToDeckOneAndSendsTheDeck()
    {
        // Without a ticket the draw has to be paid with 50 crystals, which is the player's whole
        // balance at the start.
        _h.GiveItem(Ticket, 0);
        _h.Server.GachaDraws.Pin(10000010);
        Open(CrystalGacha);
        Assert.Equal("プレミアムガチャ", _h.Find<Label>(SceneName.Gacha, "GachaName").Text);
        var one = Gacha.GachaButtonController!;
        Assert.Equal(("ガチャ", "50", 50), (one.buttonText!.Text, one.consumeItemNum!.Text, one.price));
        Assert.Same(one.goldSprite, one.consumeItemIcon!.Sprite);
        Assert.Equal("500", Gacha.Gacha10ButtonController!.consumeItemNum!.Text);

        Draw("GachaButton");
        // The reply and the effect come some time after the confirmation, and the checks below
        // hold only while the effect plays.
        _h.RunUntil(() => Effect.IsPlaying);
        Assert.True(Effect.rainbowParticle!.ActiveSelf);
        Assert.Same(Effect.rainbowLight, Effect.lightImage!.Sprite);
        Assert.True(Effect.lightEffectAnimator!.IsPlaying(GachaScenes.RevealState));
        // The light for ten draws is a separate animator and must stay still for a single one.
        Assert.False(Effect.lightEffect10Animator!.IsPlaying(GachaScenes.RevealState));
        Assert.True(Effect.treasureboxAnimator!.IsPlaying(GachaScenes.RevealState));
        // The popup cannot be closed during the reveal; the button works again once the results
        // are through.
        Assert.False(_h.Find<Button>(SceneName.Gacha, "CloseButton").Interactable);

        var shown = WalkResults();
        Assert.Equal([(10000010, true)], shown.Select(r => (r.afterData.unit_id, r.isNew)));
        Assert.Equal(0, _h.User.user_info.free_num);
        Assert.Equal(0, _h.ServerUser.user_info.free_num);
        Assert.Equal([10000160, 20000020, 30000030, 10000010], DeckIds());
        // The deck place and the unit list share one record, so a later change to the unit shows
        // in both.
        Assert.Same(_h.User.unit_list[^1], UserDataManager.Instance.deck[0].deckUnitData[^1].unitData);

        var deck = JsonRecord.Read<APIUserDeckData.RequestData>(_h.Sent("user/deck").Single())!;
        // The deck is sent with its six places, 0 for an empty one: three old units, the new one
        // and two zeros.
        Assert.Equal([10000160, 20000020, 30000030, 10000010, 0, 0], deck.deck_set_list);
        Assert.Empty(deck.watched_list);
        Assert.Equal(1, deck.deck_no);
        Assert.Equal(deck.deck_set_list, _h.User.unit_deck.deck_list[0].deck_set_list);
        Assert.True(_h.Find<Button>(SceneName.Gacha, "CloseButton").Interactable);
        Assert.True(Effect.treasureboxAnimator!.IsPlaying(GachaEffectController.WaitState));
    }

    [Fact]
    public void TheOneDrawTakesAGachaTicketWhenThePlayerHasOne()
    {
        _h.GiveItem(Ticket, 150);
        _h.Server.GachaDraws.Pin(10000160);
        Open(CrystalGacha);
        var one = Gacha.GachaButtonController!;
        // The number in brackets is the count held, shown as 99 at most, while the confirmation
        // gives the full 150. The price is one ticket, not 50 crystals.
        Assert.Equal(("ガチャ(所持)", "1(99)", 1), (one.buttonText!.Text, one.consumeItemNum!.Text, one.price));
        // Ten draws still cost crystals, however many tickets there are.
        Assert.Equal("500", Gacha.Gacha10ButtonController!.consumeItemNum!.Text);

        // The steps of Draw are written out here so that the confirmation can be read before yes
        // is pressed.
        _h.Press(SceneName.Gacha, "GachaButton");
        _h.WaitForPopup(SceneName.GachaConfirm);
        Assert.Equal("所持数150枚", _h.Find<Label>(SceneName.GachaConfirm, "HaveNum").Text);
        var confirm = _h.Find<GachaConfirmManager>(SceneName.GachaConfirm, "Frame");
        Assert.True(confirm.existHaveNumRoot!.ActiveSelf);
        Assert.False(confirm.noneHaveNumRoot!.ActiveSelf);
        _h.Press(SceneName.GachaConfirm, "YesButton");

        var shown = WalkResults();
        Assert.Equal([(10000160, false)], shown.Select(r => (r.afterData.unit_id, r.isNew)));
        Assert.Equal(149, _h.Item(Ticket));
        // The ticket paid, so the 50 crystals are untouched.
        Assert.Equal(50, _h.User.user_info.free_num);

        // Already in the deck: nothing joins, nothing is sent.
        Assert.Equal([10000160, 20000020, 30000030], DeckIds());
        Assert.Empty(_h.Sent("user/deck"));
        // With 149 left the text does not change, as the count is still above 99.
        Assert.Equal("1(99)", one.consumeItemNum!.Text);
    }

    [Fact]
    public void ATenDrawUpdatesOwnedUnitsInPlaceAppendsNewOnesAndFillsTheDeckToSix()
    {
        // Both copies get the balance: the button and the later comparison use the client's, and
        // the draw is paid from the server's.
        _h.User.user_info.silver_num = 20000;
        _h.ServerUser.user_info.silver_num = 20000;
        // These references are taken before the draw, so Assert.Same can later prove that the
        // record was updated and not replaced.
        var owned = Array.Find(_h.User.unit_list, u => u.unit_id == 10000160)!;
        var deckRecord = UserDataManager.Instance.deck[0].deckUnitData[0].unitData;
        // 10000160 is already owned and 10000010 comes twice, so the second of the pair is no
        // longer new. That leaves eight new units out of ten draws.
        int[] drawn = [10000160, 10000010, 10000010, 20000010, 20000030, 30000010, 30000020, 30000050, 30000110, 40000010];
        _h.Server.GachaDraws.Pin(drawn);
        Open(CoinGacha);
        Assert.Same(Gacha.GachaButtonController!.silverSprite, Gacha.GachaButtonController.consumeItemIcon!.Sprite);

        Draw("Gacha10Button");
        _h.RunUntil(() => Effect.IsPlaying);
        Assert.True(Effect.blueParticle!.ActiveSelf);
        Assert.True(Effect.lightEffect10Animator!.IsPlaying(GachaScenes.RevealState));
        Assert.True(Effect.lightballEffect!.SceneObject.ActiveSelf);

        var shown = WalkResults();
        Assert.Equal(drawn, shown.Select(r => r.afterData.unit_id));
        Assert.Equal([false, true, false, true, true, true, true, true, true, true], shown.Select(r => r.isNew));
        Assert.Same(owned, Array.Find(_h.User.unit_list, u => u.unit_id == 10000160));
        Assert.Same(owned, deckRecord);
        // One repeat is worth 30: the owned unit was drawn once, and 10000010 was added by its
        // first draw and raised by its second.
        Assert.Equal(30, owned.skill_exp);
        Assert.Equal(30, Array.Find(_h.User.unit_list, u => u.unit_id == 10000010)!.skill_exp);
        // New units follow the three the player began with, in the order of their first draw.
        Assert.Equal(drawn.Distinct().Except([10000160]), _h.User.unit_list.Skip(3).Select(u => u.unit_id));
        Assert.Equal(10000, _h.User.user_info.silver_num);

        // Three places were free, so the first three new units join and the other five stay out of
        // the deck.
        Assert.Equal([10000160, 20000020, 30000030, 10000010, 20000010, 20000030], DeckIds());
        var deck = JsonRecord.Read<APIUserDeckData.RequestData>(_h.Sent("user/deck").Single())!;
        Assert.Equal(DeckIds(), deck.deck_set_list);
        Assert.Equal(_h.User.unit_list.Select(u => (u.unit_id, u.skill_exp)), _h.ServerUser.unit_list.Select(u => (u.unit_id, u.skill_exp)));
    }

    [Fact]
    public void ADrawThePlayerCannotPayForIsRefusedAndChangesNothing()
    {
        // Ten crystals on both sides and no ticket, against a price of 50.
        _h.GiveItem(Ticket, 0);
        _h.User.user_info.free_num = 10;
        _h.ServerUser.user_info.free_num = 10;
        var units = _h.User.unit_list.Length;
        Open(CrystalGacha);
        Draw("GachaButton");
        _h.AnswerBox("クリスタルが足りません", box => box.OnCloseButton);
        // Two seconds give a sequence started by mistake time to show itself.
        _h.RunSeconds(2f);
        Assert.Equal(GachaManager.SequenceState.None, Gacha.State);
        Assert.False(Effect.IsPlaying);
        Assert.True(_h.Find<Button>(SceneName.Gacha, "GachaButton").Interactable);
        Assert.Equal((10, units), (_h.User.user_info.free_num, _h.User.unit_list.Length));
        Assert.Equal((10, units), (_h.ServerUser.user_info.free_num, _h.ServerUser.unit_list.Length));

        // The confirmation closed by the back key starts nothing either.
        _h.Press(SceneName.Gacha, "GachaButton");
        _h.WaitForPopup(SceneName.GachaConfirm);
        _h.Host.Input.PressBackKey();
        _h.RunSeconds(1f);
        // The one request is the draw the server refused; the confirmation closed by the back key
        // sent none.
        Assert.Single(_h.Sent("gacha/roll"));
    }
}

/// <summary>Where a drawn unit joins and how the deck reaches the server.</summary>
public sealed class GachaDeckTests : GachaTests
{
    [Fact]
    public void WithAnotherDeckCurrentTheUnitJoinsItAndThatDeckIsSent()
    {
        _h.GiveItem(Ticket, 0);
        // Deck 2 is empty at this point, so the drawn unit ends up alone in its first place.
        _h.User.user_info.deck_no = 2;
        _h.Server.GachaDraws.Pin(10000010);
        Open(CrystalGacha);
        Draw("GachaButton");
        WalkResults();
        Assert.Equal([10000010], DeckIds(1));
        Assert.Equal([10000160, 20000020, 30000030], DeckIds());
        var sent = JsonRecord.Read<APIUserDeckData.RequestData>(_h.Sent("user/deck").Single())!;
        Assert.Equal(2, sent.deck_no);
        Assert.Equal([10000010, 0, 0, 0, 0, 0], sent.deck_set_list);
        // Requests are handled on the server's side of the state, so it is read under its lock.
        lock (_h.Server.State.Gate)
        {
            Assert.Equal([10000010, 0, 0, 0, 0, 0], _h.Road.Player.user_data.unit_deck.deck_list[1].deck_set_list);
        }
    }

    [Fact]
    public void AFailedDeckSyncStillEndsTheSequence()
    {
        _h.GiveItem(Ticket, 0);
        _h.Server.GachaDraws.Pin(10000010);
        // The fault hits one deck request; the roll before it goes through, so the unit is drawn
        // and paid for while the deck is not saved.
        _h.Server.Faults.Set("user/deck", ServerFault.ErrorRecord(ServerErrors.Refused, "保存できません"), 1);
        Open(CrystalGacha);
        Draw("GachaButton");
        WalkResults();
        Assert.Equal(GachaManager.SequenceState.Done, Gacha.State);
        // The error box is still open after the sequence has ended, so it is answered here and not
        // during the walk.
        _h.AnswerBox("保存できません", box => box.OnCloseButton);
        Assert.True(_h.Find<Button>(SceneName.Gacha, "GachaButton").Interactable);

        // The deck is what the server holds: the drawn unit did not join it.
        Assert.Equal([10000160, 20000020, 30000030], DeckIds());
        Assert.Equal([10000160, 20000020, 30000030], _h.User.unit_deck.deck_list[0].deck_set_list.Where(id => id != 0));
    }
}

/// <summary>The treasure box's effect and the tutorial's draw, which only shows it.</summary>
public sealed class GachaRevealTests : GachaTests
{
    [Fact]
    public void ABoxThatArrivesAfterTheEffectStartedJoinsItAndClearLeavesAMissingBoxAlone()
    {
        Open(CoinGacha);
        var effect = _h.Find<GachaEffectController>(SceneName.Gacha, "Frame");
        // Stops the popup's own effect, since the test goes on with a second controller.
        effect.Clear();
        // Used just for its scene, in which the new controller's object is created.
        var late = _h.Host.FindFirst<Canvas>()!.SceneObject;
        var root = new SceneObject("Root", late.Scene);
        var controller = root.AddComponent<GachaEffectController>();
        controller.treasureboxRoot = root;
        controller.Initialize(Gacha.masterGacha!);
        // Start, clear and start again while the box is still loading: Clear has to cope with the
        // missing animator, and the second start has to be remembered until the box arrives.
        controller.StartEffect(GachaEffectController.TreasureBoxColor.Gold, 1);
        controller.Clear();
        controller.StartEffect(GachaEffectController.TreasureBoxColor.Gold, 1);
        // Shows that the box really is late; otherwise the wait below would prove nothing.
        Assert.Null(controller.treasureboxAnimator);
        _h.RunUntil(() => controller.treasureboxAnimator is not null);
        _h.RunSeconds(0.1f);
        Assert.True(controller.treasureboxAnimator!.IsPlaying(GachaScenes.RevealState));

        // The box's own animation events swap its picture and play its sound.
        _h.RunSeconds(1.5f);
        var box = controller.treasureboxAnimator.SceneObject;
        Assert.Equal("treasure_box_open", box.GetComponent<Image>()!.Sprite!.Name);
        Assert.Contains(box.FindChild("Sound")!.GetComponent<Engine.Audio.AudioSource>()!.History, e => e.Action == Engine.Audio.AudioSourceAction.Play);
        // Clear with the box present takes it back to the waiting state and, a moment later, to
        // the closed picture.
        controller.Clear();
        _h.RunSeconds(0.1f);
        Assert.True(controller.treasureboxAnimator.IsPlaying(GachaEffectController.WaitState));
        Assert.Equal("treasure_box_closed", box.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void TheTutorialDrawShowsTheFirstDeckUnitWithoutARequestAndClosesThePopup()
    {
        UserDataManager.Instance.isTutorial = true;
        var first = UserDataManager.Instance.deck[0].deckUnitData[0].unitData;
        // Set to 0 so that the 1 found at the end must come from the tutorial draw. The status
        // popup still shows no animation for a new unit.
        first.is_new = 0;
        _h.OpenPopup(SceneName.Tutorial_Gacha, new GachaManager.GachaInfo { master_gacha_id = CrystalGacha });
        _h.Press(SceneName.Tutorial_Gacha, "TutorialGachaButton");
        _h.RunUntil(() => _h.Road.OpenPopup == SceneName.Unit_Status && !Effect.IsPlaying);
        Assert.False(_h.Find<StatusWindowController>(SceneName.Unit_Status, "Frame").newAnimation!.ActiveSelf);
        _h.ClosePopup();
        // Closing the result also ends the tutorial popup, so the transitions are left to finish
        // before Trace is read.
        _h.RunUntil(() => _h.Road.Settled);

        Assert.Equal(1, first.is_new);
        // The unit is one the player had already: the same record is still in the list, and
        // neither a roll nor a deck was sent.
        Assert.Same(first, Array.Find(_h.User.unit_list, u => u.unit_id == first.unit_id));
        Assert.Empty(_h.Sent("gacha/roll"));
        Assert.Empty(_h.Sent("user/deck"));
        Assert.Contains("popup- " + SceneName.Tutorial_Gacha, _h.Road.Trace);
    }
}

/// <summary>A gacha's name by the loaded texts, or by its type.</summary>
public sealed class GachaNameTests : IDisposable
{
    // The name is a text lookup: the text bundle alone, no player.
    private readonly BundleHarness _h = new();

    public GachaNameTests()
    {
        // The bundle has to be installed before Initialize asks for it, and PumpLoads then
        // completes the load. Without the texts, gacha 3 would get the name of its type.
        _h.Install(TextMasterDataManager.AssetBundleName);
        TextMasterDataManager.Instance.Initialize();
        _h.PumpLoads();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Id 99 has no text, so the type decides, and type 4 gets the plain word. Id 3 has a text of
    /// its own, which wins over the same type 4.
    /// </summary>
    [Theory]
    [InlineData(99, 2, "プレミアムガチャ")]
    [InlineData(99, 3, "ノーマルガチャ")]
    [InlineData(99, 1, "イベントガチャ")]
    [InlineData(99, 4, "ガチャ")]
    [InlineData(3, 4, "コインガチャ")]
    public void TheGachaNameFallsBackToItsType(int id, int type, string expected) =>
        Assert.Equal(expected, GachaManager.NameOf(new APILoginData.MstGachaList { id = id, gacha_type = type }));
}
