using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>
/// One deck page (the content of one deck carousel panel): six slots, the leader flag, the drop of a unit
/// from the unit box, and the deck's request to the server when the page leaves the centre or the screen.
/// </summary>
public sealed class OrganizationDeckController : Component, IOrganizationScrollContent
{
    public const string DeckTitle = "編成";

    public OrganizationDeckUnit[] deckUnits = new OrganizationDeckUnit[GameSettings.DeckCapacity];
    public SceneObject dragObjectParent = null!;
    public SceneObject flagObject = null!;
    public AudioSource? organizationSound;
    public Label? indexText;
    public OrganizationScrollUnit? scrollCollider;
    public SceneObject? flagImage;

    /// <summary>Whether the page was edited since it was last sent.</summary>
    public bool isNeedConnect;

    private readonly List<int> changedUnitIdList = [];
    private int deckIndex;
    private Func<IEnumerator>? armedLeaving;

    /// <summary>The slot under the pointer, or none.</summary>
    public OrganizationDeckUnit? MouseOverUnit { get; set; }

    /// <summary>Units looked at or changed on this page, kept for the page's life.</summary>
    public List<int> ChangeUnitIdList => changedUnitIdList;

    /// <summary>The deck shown, from 0.</summary>
    internal int DeckIndex => deckIndex;

    public void InitializeContent(OrganizationScroll scroll, int index)
    {
        // The slots' display clears the edit mark; a redraw must not lose an edit that was never sent. A panel
        // that moves on to another deck before it was told it left the centre sends the old deck first.
        var unsent = isNeedConnect;
        if (unsent && index != deckIndex)
        {
            SendDeck(null, null);
            unsent = false;
        }

        deckIndex = index;
        if (indexText is not null)
        {
            indexText.Text = DeckTitle + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // One leader for all decks, flagged on deck 1 only.
        flagObject.SetActive(index == 0);
        foreach (var slot in deckUnits)
        {
            slot.Init(deckIndex);
        }

        isNeedConnect = unsent;
        scrollCollider?.Initialize(scroll, null);
    }

    /// <summary>The page leaves (0) or reaches (1) the centre.</summary>
    public void Init(int initFlag)
    {
        if (isNeedConnect)
        {
            SendDeck(null, null);
            isNeedConnect = false;
        }

        if (deckUnits.Length > 0)
        {
            deckUnits[0].UpdateUsedMark(deckIndex, initFlag == 1);
        }

        if (initFlag != 1)
        {
            return;
        }

        MainManager.Instance?.PartyIconController?.DrawUnitIcon(deckIndex + 1);
        ArmLeaving();
        flagImage?.SetActive(deckIndex == 0);
        if (deckIndex == 0)
        {
            foreach (var slot in deckUnits)
            {
                slot.UpdateDeckLeader();
            }
        }
    }

    public void AddChangedUnit(int unitId) => changedUnitIdList.Add(unitId);

    /// <summary>A unit-box unit dropped on the slot under the pointer: fills, replaces or swaps.</summary>
    public void SetDeckUnit(APILoginData.UnitList unitData)
    {
        var target = MouseOverUnit;
        if (target is null || UserDataManager.Instance.loginResponse is not { } login)
        {
            return;
        }

        changedUnitIdList.Add(unitData.unit_id);
        isNeedConnect = true;
        for (var i = 0; i < deckUnits.Length; i++)
        {
            var slot = deckUnits[i];
            if (target.UnitData is null && slot.UnitData is null)
            {
                // An empty slot is filled at the first empty place, whichever empty slot was aimed at.
                var record = Array.Find(login.user_data.unit_list, u => u.unit_id == unitData.unit_id) ?? unitData;
                var deck = UserDataManager.Instance.deck[deckIndex];
                var added = new DeckUnitData();
                added.Initialize(record);
                deck.deckUnitData = [.. deck.deckUnitData, added];
                target = slot;
                break;
            }

            if (slot.UnitData?.unit_id == unitData.unit_id)
            {
                var other = target.UnitData;
                if (other is null)
                {
                    target = LastFilledSlot() ?? slot;
                    other = target.UnitData;
                }

                // Both slots are bound before the leader is looked for, so a swap keeps the leader.
                target.ChangeUnit(unitData, true, true, leaderRule: false);
                slot.ChangeUnit(other, false, true, leaderRule: false);
                target.ApplyLeaderRule();
                slot.ApplyLeaderRule();
                organizationSound?.Play();
                return;
            }
        }

        target.DisableUsedMark();
        target.OnChangeUnit(unitData, true, true);
        organizationSound?.Play();
    }

    /// <summary>Re-parents a picked-up cell under the drag parent, where it is drawn above both carousels.</summary>
    public void SetDragParent(SceneObject child) => child.SetParent(dragObjectParent, keepWorldPosition: true);

    /// <summary>Puts the leader flag on a slot; with 1 that slot's unit also becomes the leader.</summary>
    public void SetFlag(OrganizationDeckUnit unit, int initFlag)
    {
        var local = flagObject.LocalPosition;
        flagObject.SetParent(unit.SceneObject, keepWorldPosition: false);
        flagObject.LocalPosition = local;
        if (initFlag == 1 && unit.UnitData is not null && UserDataManager.Instance.loginResponse is { } login)
        {
            login.user_data.unit_deck.leader_unit_id = unit.UnitData.unit_id;
            isNeedConnect = true;
        }
    }

    /// <summary>
    /// The step the screen's leave waits for: a page whose deck is not the current one counts as edited; an
    /// edited page sends its deck and waits for the reply. A failed send keeps the player on the screen with
    /// the edit still marked, and leaving again sends it again.
    /// </summary>
    public IEnumerator LeavingTask()
    {
        var login = UserDataManager.Instance.loginResponse;
        if (login is null)
        {
            yield break;
        }

        if (login.user_data.user_info.deck_no != deckIndex + 1)
        {
            isNeedConnect = true;
        }

        if (!isNeedConnect)
        {
            yield break;
        }

        var arrived = false;
        var sent = SendDeck(() => arrived = true, null);

        // A failed send waits for its box: a retry from it may still carry the deck.
        while (!arrived && sent is { IsSettled: false })
        {
            yield return null;
        }

        if (!arrived)
        {
            ArmLeaving();
            yield return false;
            yield break;
        }

        isNeedConnect = false;
        MainManager.Instance?.PartyIconController?.DrawUnitIcon(0);
        yield return null;
    }

    protected override void OnDestroy()
    {
        // A screen unloaded without a screen switch leaves no step behind for the next screen's switch.
        if (armedLeaving is not null && TransitionManager.IsExistInstance && TransitionManager.Instance.InterruptTransition == armedLeaving)
        {
            TransitionManager.Instance.InterruptTransition = null;
        }

        base.OnDestroy();
    }

    /// <summary>Makes this page's leaving task the step the next screen switch runs first.</summary>
    private void ArmLeaving()
    {
        // A new step object each time: the switch that consumed the last one clears only its own.
        armedLeaving = new LeavingStep(this).Run;
        TransitionManager.Instance.InterruptTransition = armedLeaving;
    }

    private OrganizationDeckUnit? LastFilledSlot() => deckUnits.LastOrDefault(s => s.UnitData is not null);

    /// <summary>Writes the page's deck into the user model, makes it current and sends it.</summary>
    private APIUserDeck? SendDeck(Action? arrived, Action<Error>? failed)
    {
        if (UserDataManager.Instance.loginResponse is not { } login)
        {
            return null;
        }

        var user = login.user_data;
        var slots = deckUnits.Select(s => s.UnitData?.unit_id ?? 0).ToArray();
        var sentIndex = deckIndex;
        var record = sentIndex < user.unit_deck.deck_list.Length ? user.unit_deck.deck_list[sentIndex] : null;
        var (before, currentBefore) = (record?.deck_set_list, user.user_info.deck_no);
        if (record is not null)
        {
            record.deck_set_list = [.. slots];
        }

        user.user_info.deck_no = sentIndex + 1;
        var request = new APIUserDeckData.RequestData
        {
            deck_set_list = slots,
            watched_list = changedUnitIdList.Distinct().ToArray(),
            leader_unit_id = user.unit_deck.leader_unit_id,
            deck_no = deckIndex + 1,
        };
        var client = new APIUserDeck(request)
        {
            ConnectSuccessHandler = _ => arrived?.Invoke(),
            ConnectFailedHandler = error => failed?.Invoke(error),
        };

        // A send the server never took leaves the model as the server has it; the page that still shows the
        // deck keeps its edit marked, so that leaving sends it again.
        client.ConnectFailedHandler += _ => client.UndoUnlessRetried(() =>
        {
            if (record is not null && before is not null)
            {
                record.deck_set_list = before;
                UserDataManager.Instance.RebuildDeck(sentIndex);
            }

            user.user_info.deck_no = currentBefore;
            if (deckIndex == sentIndex && !IsDestroyed)
            {
                isNeedConnect = true;
            }

            MainManager.Instance?.PartyIconController?.DrawUnitIcon(0);
        });
        ConnectionManager.Instance.Request(client);
        return client;
    }

    private sealed class LeavingStep(OrganizationDeckController page)
    {
        public IEnumerator Run() => page.LeavingTask();
    }
}
