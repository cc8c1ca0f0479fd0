using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>
/// One slot of a deck page. A tap opens the unit's status, a long press on deck 1 makes the unit the leader;
/// a drag that starts on the slot drags the page (the page's drag area takes it).
/// </summary>
public sealed class OrganizationDeckUnit : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string EmptyName = "???";
    public const string AttackState = "attack03";
    public const string IdleState = "Idle";

    /// <summary>The pose the unit's picture keeps once the attack has played.</summary>
    internal const string AttackEndSprite = "attack01down001";

    public Image iconImage = null!;
    public SceneObject? shadowImage;
    public Label nameText = null!;
    public TeamFlagController? flagController;
    public OrganizationSkillDescription? skillDescription;
    public Animator? animator;
    public AnimatorSpriteReplacer? replacer;
    public int deckIndex;
    public AudioSource? statusOpenSound;
    public float longPushTime = 0.5f;
    public float tapTime = 0.3f;
    public OrganizationScroll? organizationScroll;
    public int deckNum;
    public OrganizationScrollUnit? organizationScrollUnit;
    public LongPressTrigger? longPress;

    private float startTime;
    private bool isPointDown;
    private int localDeckNo;
    private int shownUnitId;

    /// <summary>The slot's unit record, or none.</summary>
    public APILoginData.UnitList? UnitData { get; private set; }

    private OrganizationDeckController? Page =>
        OrganizationManager.Instance is { } manager && deckNum >= 0 && deckNum < manager.deckController.Length
            ? manager.deckController[deckNum]
            : SceneObject.GetComponentInParent<OrganizationDeckController>();

    private static OrganizationDeckController? CenterPage => OrganizationManager.Instance?.CenterDeckController;

    /// <summary>Shows slot <see cref="deckIndex"/> of deck <paramref name="deckNo"/>.</summary>
    public void Init(int deckNo)
    {
        localDeckNo = deckNo;
        var decks = UserDataManager.Instance.deck;
        var units = deckNo >= 0 && deckNo < decks.Length ? decks[deckNo].deckUnitData : [];
        OnChangeUnit(deckIndex < units.Length ? units[deckIndex].UnitData : null, false, false);
        if (Page is { } page)
        {
            page.isNeedConnect = false;
        }
    }

    /// <summary>Puts a unit (or none) into the slot and binds the deck model's slot to it.</summary>
    public void OnChangeUnit(APILoginData.UnitList? unitData, bool isAnimation, bool headerUpdate) =>
        ChangeUnit(unitData, isAnimation, headerUpdate, leaderRule: true);

    /// <summary>
    /// On deck 1: the leader's slot gets the flag; when the deck no longer holds the leader, this unit becomes it.
    /// Runs once the deck model's slot is bound (a swap binds both slots first).
    /// </summary>
    internal void ApplyLeaderRule()
    {
        var login = UserDataManager.Instance.loginResponse;
        if (localDeckNo != 0 || UnitData is null || login is null || Page is not { } page)
        {
            return;
        }

        var leader = login.user_data.unit_deck.leader_unit_id;
        if (UnitData.unit_id == leader)
        {
            page.SetFlag(this, 0);
        }
        else if (!Array.Exists(UserDataManager.Instance.deck.FirstOrDefault()?.deckUnitData ?? [], u => u.UnitData?.unit_id == leader))
        {
            page.SetFlag(this, 1);
        }
    }

    internal void ChangeUnit(APILoginData.UnitList? unitData, bool isAnimation, bool headerUpdate, bool leaderRule)
    {
        var login = UserDataManager.Instance.loginResponse;
        if (unitData is null || login is null)
        {
            UnitData = null;
            shownUnitId = 0;
            iconImage.Sprite = null;
            iconImage.Color = Color.White.WithAlpha(0f);
            shadowImage?.SetActive(false);
            nameText.Text = EmptyName;
            skillDescription?.Initialize(null, false);
            flagController?.SceneObject.SetActive(false);

            // A pose still loading for the last unit must not light the empty slot up.
            replacer?.Clear();
            return;
        }

        UnitData = Array.Find(login.user_data.unit_list, u => u.unit_id == unitData.unit_id) ?? unitData;
        BindDeckSlot();

        // After the binding, so a newcomer in the leader's place finds no leader left and takes the flag.
        if (leaderRule)
        {
            ApplyLeaderRule();
        }

        var master = MasterDataManager.Instance.GetMasterUnitData(UnitData.unit_id);
        shownUnitId = UnitData.unit_id;
        if (master is not null)
        {
            var unitId = master.id;
            replacer?.Initialize(unitId);
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(master.asset_bundle_name, master.battle_image_path, sprite =>
            {
                if (IsDestroyed || shownUnitId != unitId || sprite is null)
                {
                    return;
                }

                iconImage.Sprite = sprite;
                iconImage.Color = Color.White;
                AnimatorSpriteReplacer.MovePivotPosition(iconImage);
                shadowImage?.SetActive(true);
                if (isAnimation)
                {
                    animator?.Play(AttackState);
                }
            });
            nameText.Text = master.name;
        }

        skillDescription?.Initialize(UnitData, isAnimation);
        if (flagController is not null)
        {
            flagController.SceneObject.SetActive(master is not null);
            flagController.Initialize(master?.master_country_id ?? 0);
        }

        if (headerUpdate)
        {
            OrganizationManager.Instance?.ScrollController?.SetUsedMark(UnitData, true);
            MainManager.Instance?.PartyIconController?.DrawUnitIcon(0);
        }
    }

    /// <summary>Sets the unit-box used marks of every unit of deck <paramref name="deckNo"/>.</summary>
    public void UpdateUsedMark(int deckNo, bool resetFlag)
    {
        var decks = UserDataManager.Instance.deck;
        var box = OrganizationManager.Instance?.ScrollController;
        if (box is null || deckNo < 0 || deckNo >= decks.Length)
        {
            return;
        }

        foreach (var unit in decks[deckNo].deckUnitData)
        {
            box.SetUsedMark(unit.UnitData, resetFlag);
        }
    }

    public void DisableUsedMark() => OrganizationManager.Instance?.ScrollController?.SetUsedMark(UnitData, false);

    /// <summary>On deck 1, the slot holding the leader gets the flag.</summary>
    public void UpdateDeckLeader()
    {
        if (localDeckNo == 0 && UnitData is not null && UnitData.unit_id == UserDataManager.Instance.loginResponse?.user_data.unit_deck.leader_unit_id)
        {
            Page?.SetFlag(this, 0);
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (CenterPage is { } page)
        {
            page.MouseOverUnit = this;
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (CenterPage is { } page && ReferenceEquals(page.MouseOverUnit, this))
        {
            page.MouseOverUnit = null;
        }

        isPointDown = false;
        longPress?.Cancel();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        startTime = Host.Clock.UnscaledTime;
        isPointDown = true;
        organizationScrollUnit?.OnPointerDown(eventData);
    }

    public void OnDrag(PointerEventData eventData) => organizationScrollUnit?.OnDrag(eventData);

    public void OnPointerUp(PointerEventData eventData)
    {
        organizationScrollUnit?.OnPointerUp(eventData);
        var pressed = isPointDown;
        isPointDown = false;
        longPress?.Cancel();
        if (organizationScrollUnit?.ScrollNow() == true || !pressed || UnitData is null)
        {
            return;
        }

        if (Host.Clock.UnscaledTime - startTime <= tapTime)
        {
            statusOpenSound?.Play();
            CenterPage?.AddChangedUnit(UnitData.unit_id);
            DeckPopups.OpenUnitStatus(UnitData);
        }
    }

    /// <summary>The long press (bound to the slot's long-press trigger): on deck 1 the unit becomes the leader.</summary>
    public void OnLongPush()
    {
        if (organizationScrollUnit is { } area && (area.IsScrolling || area.ScrollNow()))
        {
            return;
        }

        // A long press is no tap.
        isPointDown = false;
        if (UnitData is not null && localDeckNo == 0 && CenterPage is { } page)
        {
            page.SetFlag(this, 1);
        }
    }

    /// <summary>Called by the end event of the attack animation.</summary>
    public void OnAnimationEnded()
    {
        animator?.Play(IdleState);
        replacer?.Replace(AttackEndSprite);
        iconImage.SceneObject.LocalScale = Vector3.One;
    }

    public void OnDeleteAnimationEnded()
    {
    }

    public void OnDeleteStartFade()
    {
    }

    // The deck model's slot takes this unit: its record is bound in place, or added as the next slot.
    private void BindDeckSlot()
    {
        var decks = UserDataManager.Instance.deck;
        if (localDeckNo < 0 || localDeckNo >= decks.Length || UnitData is null)
        {
            return;
        }

        var deck = decks[localDeckNo];
        if (deckIndex < deck.deckUnitData.Length)
        {
            deck.deckUnitData[deckIndex].Initialize(UnitData);
        }
        else if (deckIndex == deck.deckUnitData.Length)
        {
            var added = new DeckUnitData();
            added.Initialize(UnitData);
            deck.deckUnitData = [.. deck.deckUnitData, added];
        }
    }
}
