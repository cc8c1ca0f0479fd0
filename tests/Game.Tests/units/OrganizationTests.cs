/*
 * Drives the organization screen with simulated touches and checks what becomes of the player's
 * decks and unit box. Apart from the page-count theory, a test builds an OrganizationFixture,
 * which starts a local server, logs a player in and opens the screen, then drags, drops or taps
 * and runs frames until the screen settles. Results are read from the slots of the centred page,
 * the client's user model, and the server, through its recorded deck requests or a fresh login.
 * Values that a later action would change are captured midway and asserted at the end. The fixture
 * works on singletons and static events, so each one is disposed with its test.
 */
using PuzzleBattle.Server;
using static PuzzleBattle.Game.Tests.units.OrganizationFixture;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>
/// Covers the deck pages: which deck is centred, how drops and presses edit it, and when an edit
/// travels to the server. An edit stays on the client until its deck leaves the centre or the
/// player leaves the screen, which is why many tests assert that no request was sent yet.
/// </summary>
public sealed class OrganizationTests
{
    /// <summary>
    /// Six filled slots unlock the other decks, so tests that page between decks start from this
    /// one. G is left out on purpose: it is owned but unplaced, ready to be dropped in or tapped in
    /// the box.
    /// </summary>
    private static readonly int[] FullFirst = [A, B, C, D, E, F];

    [Fact]
    public void WhileDeckOneHasAnEmptySlotTheOtherDecksAreLockedAndItsUnitsAreMarkedUsed()
    {
        using var f = new OrganizationFixture();

        // The same drag turns to the second deck when deck one is full; here the page has to stay
        // at index 0.
        f.DragDecks(-400f);

        Assert.True(OrganizationManager.IsExistInstance);
        Assert.True(f.Manager.IsDeckLocked);
        Assert.All(f.Manager.unitDeckPageButton, b => Assert.False(b.ActiveSelf));
        Assert.Equal("編成", f.Manager.unitDeckText!.Text);
        Assert.Equal(0, f.Page.DeckIndex);
        Assert.Equal([A, B, C, 0, 0, 0], f.Slots);
        // D is owned but in no slot, so it serves as the counterexample to the three marked units.
        Assert.Equal([true, true, true, false], new[] { A, B, C, D }.Select(id => f.Cell(id).IsUsed));
        Assert.Same(f.Page.deckUnits[0].SceneObject, f.Page.flagObject.Parent);
        Assert.Empty(f.DeckRequests());
    }

    [Fact]
    public void TheCurrentDeckIsCentredAndItsUnitsAreMarkedUsedFromTheStart()
    {
        // The fixture takes a deck number counted from 1 while DeckIndex counts from 0, so deck 2
        // is expected at index 1. Decks 2 and 3 have empty slots here, which shows that the lock
        // depends on deck one alone.
        using var f = new OrganizationFixture(decks: [FullFirst, [G, C, 0, 0, 0, 0], [0, 0, 0, 0, 0, 0]], currentDeck: 2);

        Assert.False(f.Manager.IsDeckLocked);
        Assert.Equal(1, f.Page.DeckIndex);
        Assert.Equal("編成2", f.Page.indexText!.Text);
        Assert.Equal([G, C, 0, 0, 0, 0], f.Slots);
        // Marks follow the centred deck: A sits in deck one but stays unmarked, while C, which is
        // in both, is marked.
        Assert.Equal([true, true, false], new[] { G, C, A }.Select(id => f.Cell(id).IsUsed));
        // The leader flag is hidden while a deck other than the first is centred.
        Assert.False(f.Page.flagObject.ActiveSelf);
    }

    [Fact]
    public void DropsFillTheFirstEmptySlotReplaceAndSwapAndLeavingSendsTheDeckOnce()
    {
        using var f = new OrganizationFixture();

        // Slot 5 is the target, but D lands in slot 3, the first empty one, so a deck has no gaps
        // between its units.
        f.Drop(D, 5);
        var filled = f.Slots;
        f.Drop(E, 0);
        var replaced = f.Slots;
        // Read now because the last drop changes the leader again. Slot 0 held the leader A, so
        // replacing it makes E the leader and frees A's mark in the box.
        var replacedMarks = (f.Model.loginResponse!.user_data.unit_deck.leader_unit_id, f.Cell(A).IsUsed, f.Cell(E).IsUsed);
        // B is already in slot 1, so dropping it on slot 2 swaps it with C instead of placing it
        // twice.
        f.Drop(B, 2);
        var swapped = f.Slots;
        // C is already placed and slot 5 is empty, so it trades places with the unit in the last
        // filled slot: C from slot 1 and D from slot 3 change over, giving E, D, B, C.
        f.Drop(C, 5);
        var lastSwapped = f.Slots;
        f.Drop(G, 0);

        Assert.Equal([A, B, C, D, 0, 0], filled);
        Assert.Equal([E, B, C, D, 0, 0], replaced);
        Assert.Equal((E, false, true), replacedMarks);
        Assert.Equal([E, C, B, D, 0, 0], swapped);
        Assert.Equal([E, D, B, C, 0, 0], lastSwapped);
        Assert.Equal([G, D, B, C, 0, 0], f.Slots);
        // The deck in the user model already follows the drops here, before anything has been
        // sent, and it lists filled slots only.
        Assert.Equal([G, D, B, C], f.DeckModel(0));
        Assert.Same(f.Page.deckUnits[0].SceneObject, f.Page.flagObject.Parent);
        Assert.Empty(f.DeckRequests());

        f.Leave();
        // The trace entry is needed as well as Settled, because Settled alone can hold before the
        // switch has begun.
        f.RunUntil(() => f.Trace.Contains("Scene Home") && f.Settled);

        var sent = Assert.Single(f.DeckRequests());
        Assert.Equal([G, D, B, C, 0, 0], sent.deck_set_list);
        // The watched list names each dropped unit in the order of the drops, including E, which
        // was placed and later replaced.
        Assert.Equal([D, E, B, C, G], sent.watched_list);
        Assert.Equal((G, 1), (sent.leader_unit_id, sent.deck_no));
        var stored = f.Client.Login().user_data;
        Assert.Equal([G, D, B, C, 0, 0], stored.unit_deck.deck_list[0].deck_set_list);
        Assert.Equal(G, stored.unit_deck.leader_unit_id);
    }

    [Fact]
    public void ASlotShowsItsUnitOnItsPivotWithItsCountrysFlagAndAPlacedUnitEndsItsAttackOnItsPose()
    {
        // Pictures are off by default; turning them on gives the resource manager the server's
        // bundle list, without which there would be no sprites to wait for.
        using var f = new OrganizationFixture(pictures: true);
        var first = f.Page.deckUnits[0];
        // Pictures arrive through background requests. RunUntil steps with zero time while one is
        // in flight, so waiting for the download does not use up animation time.
        f.RunUntil(() => first.iconImage.Sprite is not null && first.flagController!.flagImage!.Sprite is not null);
        var shown = (first.iconImage.Sprite?.Name, first.iconImage.SceneObject.LocalPosition, first.flagController!.flagImage!.Sprite?.Name, first.flagController.flagImage.Color.A);

        f.Drop(F, 4);
        var placed = f.Page.deckUnits[3];
        f.RunUntil(() => placed.iconImage.Sprite is not null);
        // Must be read before the next frames run, since by then the attack has given way to the
        // idle state.
        var attacking = placed.animator!.IsPlaying(OrganizationDeckUnit.AttackState);
        f.Host.RunFrames(60);

        Assert.Equal(("battle_" + A, System.Numerics.Vector3.Zero, CountryFlags.AssetName(1), 1f), shown);
        Assert.NotNull(first.flagController.flagImage.Sprite!.Texture);
        Assert.True(attacking);
        Assert.True(placed.animator.IsPlaying(OrganizationDeckUnit.IdleState));
        Assert.Equal(OrganizationDeckUnit.AttackEndSprite, placed.iconImage.Sprite?.Name);
        // The end-of-attack sprite sits a quarter of the picture size above the slot's origin,
        // whereas the unit drawn at opening sits at zero.
        Assert.Equal(new System.Numerics.Vector3(0f, OrganizationScene.BattlePictureSize / 4f, 0f), placed.iconImage.SceneObject.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, placed.iconImage.SceneObject.LocalScale);
        Assert.Equal(CountryFlags.AssetName(2), placed.flagController!.flagImage!.Sprite?.Name);
        // F dropped on slot 4 settled in slot 3, so slot 4 is still empty and shows no country
        // flag.
        Assert.False(f.Page.deckUnits[4].flagController!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ALongPressOnDeckOneMovesTheLeaderAndATapOpensTheUnitsStatus()
    {
        using var f = new OrganizationFixture(decks: [FullFirst]);

        f.LongPress(f.Page.deckUnits[2]);
        var leader = f.Model.loginResponse!.user_data.unit_deck.leader_unit_id;
        var flagged = f.Page.flagObject.Parent;
        f.Tap(f.Page.deckUnits[4]);

        Assert.Equal(C, leader);
        Assert.Same(f.Page.deckUnits[2].SceneObject, flagged);
        // The new leader only marks the page as needing a send; the request list is still empty at
        // the end.
        Assert.True(f.Page.isNeedConnect);
        Assert.Equal([E], f.StatusShown.Select(u => u!.unit_id));
        Assert.Empty(f.DeckRequests());
    }

    /// <summary>
    /// With 15 units of sideways movement the press still counts and C becomes leader. With 40 the
    /// deck pages start to scroll, which cancels the press and leaves A as leader, yet the distance
    /// is too short to turn the page.
    /// </summary>
    [Theory]
    [InlineData(15f, C)]
    [InlineData(40f, A)]
    public void ALongPressThatWandersMakesTheLeaderUnlessTheDeckPagesScrolled(float dx, int leader)
    {
        using var f = new OrganizationFixture(decks: [FullFirst]);
        var at = OrganizationFixture.At(f.Page.deckUnits[2]);

        f.Host.Input.Press(at);
        f.Host.Input.Move(at + new System.Numerics.Vector2(dx, 0f));
        f.Host.RunFrames(60);
        f.Host.Input.Release();
        // In the scrolling case the page has to slide back before its index can be checked.
        f.RunUntil(() => !f.Manager.deckScrollController.IsMoving && f.Settled);

        Assert.Equal(leader, f.Model.loginResponse!.user_data.unit_deck.leader_unit_id);
        Assert.Equal(0, f.Page.DeckIndex);
        Assert.Empty(f.StatusShown);
    }

    [Fact]
    public void TappingANewUnitClearsItsMarkOpensItsStatusAndTheDeckLeavingTheCentreSaysSo()
    {
        using var f = new OrganizationFixture(decks: [FullFirst], newUnits: [G]);
        var wasNew = f.Cell(G).IsNew;

        f.Tap(f.Cell(G));
        f.RunUntil(() => f.Settled && f.Transition.PopupStack.Count == 1);
        f.Transition.ClosePopup();
        f.RunUntil(() => f.Settled && f.Transition.PopupStack.Count == 0);
        f.Host.RunFrames(5);
        // Moving deck one out of the centre is what triggers the send; tapping the unit and
        // closing its popup did not.
        f.DragDecks(-400f);
        f.RunUntil(() => f.Settled);

        Assert.True(wasNew);
        Assert.False(f.Cell(G).IsNew);
        Assert.Equal(0, f.Model.loginResponse!.user_data.unit_list.Single(u => u.unit_id == G).is_new);
        Assert.Equal([G], f.StatusShown.Select(u => u!.unit_id));
        Assert.Equal(1, f.Page.DeckIndex);
        var sent = Assert.Single(f.DeckRequests());
        Assert.Equal(1, sent.deck_no);
        // G is not in the deck, but looking at it is enough to put it on the list, and the server
        // then clears its new mark as well.
        Assert.Equal([G], sent.watched_list);
        Assert.Equal(0, f.Client.Login().user_data.unit_list.Single(u => u.unit_id == G).is_new);
    }

    [Fact]
    public void ATapAfterDraggingTheDeckPagesOpensNoStatus()
    {
        using var f = new OrganizationFixture(decks: [FullFirst]);

        // The drag begins on a filled slot, so the release must not be taken for a tap on that
        // unit.
        f.DragDecks(-400f, from: f.Page.deckUnits[1]);

        Assert.Equal(1, f.Page.DeckIndex);
        Assert.Empty(f.StatusShown);
    }

    [Fact]
    public void LeavingWithAnotherDeckCentredMakesItCurrentWithAnEmptyChangeList()
    {
        using var f = new OrganizationFixture(decks: [FullFirst]);

        // Dragging right from the first deck reaches index 2, so the three decks form a ring.
        f.DragDecks(400f);
        var centred = f.Page.DeckIndex;
        f.Leave();
        f.RunUntil(() => f.Trace.Contains("Scene Home") && f.Settled);

        Assert.Equal(2, centred);
        // Nothing was edited, yet a request goes out because the current deck changed; it carries
        // deck number 3 and an empty watched list.
        var sent = Assert.Single(f.DeckRequests());
        Assert.Equal((3, 0), (sent.deck_no, sent.watched_list.Length));
        Assert.Equal([0, 0, 0, 0, 0, 0], sent.deck_set_list);
        Assert.Equal(3, f.Client.Login().user_data.user_info.deck_no);
        Assert.Equal(3, f.Model.loginResponse!.user_data.user_info.deck_no);
    }

    /// <summary>
    /// None stands for no explanation expected. In the first row both explanations are still unseen
    /// and deck one is full, yet only the one for the screen appears.
    /// </summary>
    [Theory]
    [InlineData(false, false, TutorialImageManager.WindowType.Organization)]
    [InlineData(true, false, TutorialImageManager.WindowType.OrganizationDeck)]
    [InlineData(true, true, TutorialImageManager.WindowType.None)]
    public void TheFirstVisitExplainsTheScreenAndTheFirstVisitWithDeckOneFullExplainsTheDecks(bool screenSeen, bool decksSeen, TutorialImageManager.WindowType shown)
    {
        var seen = new List<TutorialImageManager.WindowType>();
        if (screenSeen)
        {
            seen.Add(TutorialImageManager.WindowType.Organization);
        }

        if (decksSeen)
        {
            seen.Add(TutorialImageManager.WindowType.OrganizationDeck);
        }

        // The list is passed even when empty, because leaving it out makes the fixture mark both
        // explanations as seen.
        using var f = new OrganizationFixture(decks: [FullFirst], seen: [.. seen]);

        Assert.Equal(shown == TutorialImageManager.WindowType.None ? [] : [shown], f.ExplanationsShown);
    }

    [Fact]
    public void AScreenUnloadedWithoutASwitchLeavesNoLeavingStepBehind()
    {
        using var f = new OrganizationFixture();
        // While the screen is open it keeps a step registered to run before a switch. It is
        // captured here to prove it was set, so that the null check at the end means something.
        var armed = f.Transition.InterruptTransition;

        // Loads the scene directly instead of going through Leave, so the registered step does not
        // run and no deck is sent; the screen has to remove the step as it unloads.
        f.Transition.LoadSceneFadeEffect(SceneName.Home, true, null);
        f.RunUntil(() => f.Trace.Contains("Scene Home") && f.Settled && OrganizationManager.Instance is null);

        Assert.NotNull(armed);
        Assert.Null(f.Transition.InterruptTransition);
        Assert.Empty(f.DeckRequests());
    }

    [Fact]
    public void AnEditSurvivesTheRedrawAfterALevelTicketAndLeavingSendsIt()
    {
        // The real status popup is needed for its ticket button. Its own explanation is marked as
        // seen too, so that it does not open on top and upset the popup counts awaited below.
        using var f = new OrganizationFixture(realStatus: true, seen: [TutorialImageManager.WindowType.Organization, TutorialImageManager.WindowType.OrganizationDeck, TutorialImageManager.WindowType.StatusWindow]);
        f.Drop(D, 3);

        // A level ticket from the slot's status popup redraws both carousels.
        f.Tap(f.Page.deckUnits[0]);
        f.RunUntil(() => f.Settled && f.Transition.PopupStack.Count == 1);
        f.Host.RunFrames(5);
        f.Tap(SceneName.Unit_Status, "LevelTicketButton");
        f.RunUntil(() => f.Settled && f.Transition.PopupStack.Count == 2);
        f.Host.RunFrames(5);
        f.Tap(SceneName.Confirm, "YesButton");
        // One popup left means the confirmation has closed, and the recorded request shows that
        // the ticket reached the server.
        f.RunUntil(() => f.Settled && f.Transition.PopupStack.Count == 1 && f.Server.Requests.Any(r => r.Path == "user/item/consumption"));
        f.Host.RunFrames(120);
        // Read after the redraw and before leaving: the redraw must not drop the page's unsent
        // edit.
        var edited = f.Page.isNeedConnect;
        f.Transition.ClosePopup();
        f.RunUntil(() => f.Settled && f.Transition.PopupStack.Count == 0);
        f.Leave();
        f.RunUntil(() => f.Trace.Contains("Scene Home") && f.Settled);

        Assert.True(edited);
        Assert.True(f.Model.loginResponse!.user_data.unit_list.Single(u => u.unit_id == A).unit_level > 1);
        var sent = Assert.Single(f.DeckRequests());
        Assert.Equal([A, B, C, D, 0, 0], sent.deck_set_list);
        Assert.Equal([A, B, C, D, 0, 0], f.Client.Login().user_data.unit_deck.deck_list[0].deck_set_list);
    }

    [Fact]
    public void AnEditedPageFlungPastTwoPagesInOneStepIsStillSent()
    {
        using var f = new OrganizationFixture(decks: [FullFirst]);
        // G replaces A in slot 0, which leaves an unsent edit on the page before the fling.
        f.Drop(G, 0);
        var start = OrganizationFixture.At(f.Page) + new System.Numerics.Vector2(0f, 240f);

        // One move of the finger passes two whole pages: the edited panel is drawn for another deck at once.
        f.Host.Input.Press(start);
        f.Host.Input.Move(start + new System.Numerics.Vector2(-30f, 0f));
        f.Host.Input.Move(start + new System.Numerics.Vector2(-30f - (2 * OrganizationScene.PageWidth), 0f));
        f.Host.Input.Release();
        f.Host.RunFrames(1);
        f.RunUntil(() => !f.Manager.deckScrollController.IsMoving && f.Settled);

        // The request must hold the edited deck one, not the deck its panel shows after the jump.
        var sent = Assert.Single(f.DeckRequests());
        Assert.Equal(1, sent.deck_no);
        Assert.Equal([G, B, C, D, E, F], sent.deck_set_list);
        Assert.Equal([G, B, C, D, E, F], f.Client.Login().user_data.unit_deck.deck_list[0].deck_set_list);
    }

    [Fact]
    public void LeavingAfterAFailedDeckKeepsThePlayerOnTheScreenWithTheEditAndLeavingAgainSendsIt()
    {
        using var f = new OrganizationFixture();
        var model = UserDataManager.Instance.loginResponse!.user_data.unit_deck.deck_list[0];
        // A copy, so that the later comparison is with the deck as it was before the drop, even if
        // the model's array is written to.
        var held = model.deck_set_list.ToArray();
        f.Drop(D, 3);
        // Refuses one deck request only, so the second attempt to leave succeeds.
        f.Server.Faults.Set("user/deck", ServerFault.ErrorRecord(ServerErrors.Refused, "保存できません"), times: 1);

        f.Leave();
        f.RunUntil(() => f.Boxes.Count > 0 && f.Settled);
        // Extra frames give a wrongly continued switch time to show up in the trace.
        f.Host.RunFrames(30);
        var stayed = (f.Trace.Contains("Scene Home"), f.Page.isNeedConnect, f.Transition.InterruptTransition is not null);
        f.Host.FindFirst<PopupConfirmManager>()!.OnCloseButton();
        f.RunUntil(() => f.Settled && f.Transition.PopupStack.Count == 0);

        // Until it is sent, the edit is the page's alone: the model holds the deck the server has.
        Assert.Equal(held, model.deck_set_list);
        // After the refusal the model's deck reads A, B, C without D, while the page keeps D and
        // still needs a send.
        Assert.Equal(held.Where(id => id != 0), UserDataManager.Instance.deck[0].deckUnitData.Select(d => d.unitData.unit_id));
        Assert.True(f.Page.isNeedConnect);
        f.Leave();
        f.RunUntil(() => f.Trace.Contains("Scene Home") && f.Settled);
        f.Host.RunFrames(30);

        Assert.Equal((false, true, true), stayed);
        // The refused request is recorded too, so two are expected: one for each attempt to leave.
        Assert.Equal(2, f.DeckRequests().Count);
        Assert.Equal([A, B, C, D, 0, 0], f.Client.Login().user_data.unit_deck.deck_list[0].deck_set_list);
        // Home loads once: the switch held back by the failed send must not run in addition to the
        // second one.
        Assert.Single(f.Trace, t => t == "Scene Home");
        Assert.Null(f.Transition.InterruptTransition);
    }

    [Fact]
    public void LeavingWithADeckWhoseSendIsRetriedFromItsBoxGoesOnOnceItArrives()
    {
        using var f = new OrganizationFixture();
        f.Drop(D, 3);
        // An HTTP failure, unlike the refusal in the previous test, brings up a box whose yes
        // button sends the request again.
        f.Server.Faults.Set("user/deck", ServerFault.HttpStatus(500), times: 1);

        f.Leave();
        f.RunUntil(() => f.Boxes.Count > 0 && f.Settled);
        // There is no second Leave: once the repeated send succeeds, the switch that was waiting
        // goes on by itself.
        f.Host.FindFirst<PopupConfirmManager>()!.OnYesButton();
        f.RunUntil(() => f.Trace.Contains("Scene Home") && f.Settled);

        Assert.Equal(2, f.DeckRequests().Count);
        Assert.Equal([A, B, C, D, 0, 0], f.Client.Login().user_data.unit_deck.deck_list[0].deck_set_list);
        Assert.Single(f.Trace, t => t == "Scene Home");
        Assert.Null(f.Transition.InterruptTransition);
    }
}

/// <summary>
/// Covers the unit box below the decks: how the unit table is split into pages, how used marks find
/// their cell, and how a touch on a cell is told apart as a tap, a lift or a page turn.
/// </summary>
public sealed class UnitBoxTests
{
    // The last unit of the table's first fifteen.
    private const int LastOfFirstPage = 30000050;

    /// <summary>
    /// The count is the whole-number quotient plus one: 31 units at 15 per page give 2 + 1 = 3, and
    /// so do exactly 30. No units still give one page, while a page size of zero gives none instead
    /// of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(30, 15, 3)]
    [InlineData(31, 15, 3)]
    [InlineData(19, 15, 2)]
    [InlineData(0, 15, 1)]
    [InlineData(10, 0, 0)]
    public void TheBoxHasOnePagePerFullPageOfUnitsAndOneMore(int units, int perPage, int pages) =>
        Assert.Equal(pages, OrganizationUnitBoxController.PageCount(units, perPage));

    [Fact]
    public void ThePagesListTheTableInOrderWithQuestionMarksAndUsedMarksFindTheirCellByTheUnit()
    {
        // Owning the fifteenth unit of the table fills the last cell of the first page, so the
        // used mark can be checked at both ends of a page.
        using var f = new OrganizationFixture(extraUnits: [D, E, F, G, LastOfFirstPage]);
        var box = f.Manager.scrollController.contentsTransform.Select(t => t.GetComponent<OrganizationScrollContent>()!).ToArray();
        var first = box.Single(c => c.BeginUnitIndex == 0);
        // BeginUnitIndex holds a page number here, so 1 means the second page, not the second
        // unit.
        var last = box.First(c => c.BeginUnitIndex == 1);
        var a = f.Model.loginResponse!.user_data.unit_list.Single(u => u.unit_id == A);

        // Past the table: a page of question marks only.
        var beyond = box.First(c => c != first);
        beyond.InitializeContent(f.Manager.scrollController, 5);
        var none = beyond.SetUsedMark(a, true);
        // The panel just sent past the table can be the same one as this, so it is put back on the
        // second page before the checks.
        last.InitializeContent(f.Manager.scrollController, 1);
        var firstOfPage = f.Model.loginResponse.user_data.unit_list.Single(u => u.unit_id == D);
        var lastOfPage = f.Model.loginResponse.user_data.unit_list.Single(u => u.unit_id == LastOfFirstPage);

        Assert.False(none);
        Assert.All(beyond.units, u => Assert.True(u.UnitData is null && u.questionText!.SceneObject.ActiveSelf));
        // Cells follow the table, not the order in which the player owns the units: A is owned
        // first but comes third.
        Assert.Equal([D, E, A], first.units.Take(3).Select(u => u.UnitData?.unit_id ?? 0));
        Assert.All(last.units, u => Assert.True(u.UnitData is null && u.questionText!.SceneObject.ActiveSelf));
        Assert.True(first.SetUsedMark(firstOfPage, true));
        Assert.True(first.SetUsedMark(lastOfPage, true));
        Assert.True(first.units[0].IsUsed && first.units[^1].IsUsed);
        // The result tells whether this page has a cell for the unit, so the page without it
        // answers false, as does a null unit.
        Assert.False(last.SetUsedMark(lastOfPage, true));
        Assert.False(first.SetUsedMark(null, true));
    }

    /// <summary>
    /// The diagonal case moves 18 on each axis, about 25.5 in a straight line, and still counts as
    /// a tap.
    /// </summary>
    [Theory]
    [InlineData(0f, 15f)]
    [InlineData(15f, 0f)]
    [InlineData(18f, -18f)]
    public void APressThatMovesLessThanTheCellsBoundIsATap(float dx, float dy)
    {
        using var f = new OrganizationFixture();
        var cell = f.Cell(D);
        var start = OrganizationFixture.At(cell);
        var page = f.Manager.scrollController.CenterPage;

        f.Host.Input.Drag(start, start + new System.Numerics.Vector2(dx, dy), steps: 3);
        f.RunUntil(() => f.Settled && f.Transition.PopupStack.Count == 1);

        Assert.Equal([D], f.StatusShown.Select(u => u!.unit_id));
        // The cell still hangs under its own page, so it was not left lifted out of the box.
        Assert.Same(cell.SceneObject.Parent, cell.Scroll!.contentsTransform.Single(t => t.GetComponent<OrganizationScrollContent>()!.units.Contains(cell)));
        Assert.Equal(page, f.Manager.scrollController.CenterPage);
        Assert.Equal([A, B, C, 0, 0, 0], f.Slots);
    }

    [Fact]
    public void AQuestionMarkDraggedUpDoesNothingAndDraggedSidewaysPagesTheBox()
    {
        using var f = new OrganizationFixture();
        var box = f.Manager.scrollController;
        var mark = box.contentsTransform.Select(t => t.GetComponent<OrganizationScrollContent>()!)
            .Single(c => c.BeginUnitIndex == 0).units.First(u => u.UnitData is null);
        // Both drags start from this stored point, so the second begins where the cell first
        // stood.
        var start = OrganizationFixture.At(mark);

        f.Host.Input.Drag(start, start + new System.Numerics.Vector2(0f, 200f), steps: 6);
        // One frame lets the release take effect before IsMoving is polled; otherwise the wait
        // could end before the scroll starts.
        f.Host.RunFrames(1);
        f.RunUntil(() => !box.IsMoving);
        // An owned unit is picked up by an upward move, but a cell without a unit must stay in its
        // page panel, and the box must not turn.
        var afterUp = (box.NowPage, mark.SceneObject.Parent!.Name);
        f.Host.Input.Drag(start, start + new System.Numerics.Vector2(-400f, 0f), steps: 6);
        f.Host.RunFrames(1);
        f.RunUntil(() => !box.IsMoving);

        Assert.Equal(0, afterUp.NowPage);
        Assert.StartsWith("Panel", afterUp.Name);
        Assert.Equal(1, box.NowPage);
        Assert.Empty(f.DeckRequests());
    }
}
