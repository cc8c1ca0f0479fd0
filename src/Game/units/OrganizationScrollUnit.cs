using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>
/// One cell of the unit box, or (without a unit and a background) the drag area behind a page of either
/// carousel. A vertical drag picks the unit up to drop it on a deck slot, a sideways drag pages its carousel,
/// a tap opens the unit's status.
/// </summary>
public sealed class OrganizationScrollUnit : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public enum ScrollState
    {
        None = 0,
        Pickup = 1,
        Scroll = 2,
    }

    public Image? backgroundImage;
    public Image? iconImage;
    public Label? levelText;
    public Label? questionText;
    public SceneObject? usedImage;
    public SceneObject? newImage;
    public AudioSource? popupOpenSound;
    public AudioSource? pickupSound;
    public Vector2 dragBound = new(20f, 20f);
    public OrganizationScroll? organizationScroll;

    public bool allowTap = true;
    public bool allowPickup = true;
    public bool allowScroll = true;

    private OrganizationScroll? scroll;
    private Vector2 startPoint;
    private Sprite? defaultBackgroundSprite;
    private SceneObject? defaultParent;
    private Vector3 defaultPosition;
    private ScrollState state;
    private ScrollState deckState;
    private int shownUnitId;
    private bool defaultsTaken;

    public APILoginData.UnitList? UnitData { get; private set; }

    public OrganizationScroll? Scroll => scroll;

    public ScrollState State => state;

    /// <summary>Whether a sideways drag of this cell is moving its carousel now.</summary>
    public bool IsScrolling => state == ScrollState.Scroll;

    internal bool IsUsed => usedImage?.ActiveSelf ?? false;

    internal bool IsNew => newImage?.ActiveSelf ?? false;

    /// <summary>Shows a unit, a question mark (no unit, on a cell) or nothing (a drag area).</summary>
    public void Initialize(OrganizationScroll scroll, APILoginData.UnitList? unitData)
    {
        if (!defaultsTaken)
        {
            defaultBackgroundSprite = backgroundImage?.Sprite;
            defaultsTaken = true;
        }

        this.scroll = scroll;
        UnitData = unitData;
        var master = unitData is null ? null : MasterDataManager.Instance.GetMasterUnitData(unitData.unit_id);
        shownUnitId = master?.id ?? 0;
        if (unitData is null || master is null)
        {
            UnitData = null;
            if (backgroundImage is null)
            {
                return;
            }

            backgroundImage.Sprite = defaultBackgroundSprite;
            newImage?.SetActive(false);
            iconImage?.SceneObject.SetActive(false);
            levelText?.SceneObject.SetActive(false);
            questionText?.SceneObject.SetActive(true);
            usedImage?.SetActive(false);
            return;
        }

        var unitId = master.id;
        UnitCellPictures.Load(master, iconImage, backgroundImage, () => !IsDestroyed && shownUnitId == unitId);
        if (levelText is not null)
        {
            levelText.Text = "Lv." + unitData.unit_level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            levelText.SceneObject.SetActive(true);
        }

        questionText?.SceneObject.SetActive(false);
        newImage?.SetActive(unitData.is_new == 1);
        usedImage?.SetActive(IsInShownDeck(unitData.unit_id));
    }

    public void SetUsedMark(bool enabled) => usedImage?.SetActive(enabled);

    /// <summary>The unit is no longer new; the centre deck page sends that with its next deck.</summary>
    public void DisableNewMark()
    {
        if (UnitData is null)
        {
            return;
        }

        UnitData.is_new = 0;
        var page = OrganizationManager.Instance?.CenterDeckController;
        page?.AddChangedUnit(UnitData.unit_id);
        if (IsNew && page is not null)
        {
            page.isNeedConnect = true;
        }

        newImage?.SetActive(false);
    }

    /// <summary>True once after a scroll ended on this cell.</summary>
    public bool ScrollNow()
    {
        if (deckState != ScrollState.Scroll)
        {
            return false;
        }

        deckState = ScrollState.None;
        return true;
    }

    public void ScrollActivation(bool flag)
    {
        allowTap = flag;
        allowPickup = flag;
        allowScroll = flag;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        startPoint = eventData.PressPosition;
        state = ScrollState.None;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var d = eventData.Position - startPoint;
        switch (state)
        {
            case ScrollState.Scroll:
                scroll?.MoveScroll(d.X);
                break;
            case ScrollState.Pickup:
                Follow(eventData.Position);
                break;
            default:
                if (allowPickup && UnitData is not null && MathF.Abs(d.Y) > dragBound.Y
                    && OrganizationManager.Instance?.CenterDeckController is { } page)
                {
                    pickupSound?.Play();
                    defaultParent = SceneObject.Parent;
                    defaultPosition = SceneObject.LocalPosition;
                    page.SetDragParent(SceneObject);
                    state = ScrollState.Pickup;
                    Follow(eventData.Position);
                }
                else if (allowScroll && MathF.Abs(d.X) > dragBound.X)
                {
                    state = ScrollState.Scroll;
                }

                break;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        switch (state)
        {
            case ScrollState.Scroll:
                scroll?.StartAdjustment();
                deckState = ScrollState.Scroll;
                break;
            case ScrollState.Pickup:
                SceneObject.SetParent(defaultParent, keepWorldPosition: false);
                SceneObject.LocalPosition = defaultPosition;
                DisableNewMark();
                if (UnitData is not null)
                {
                    OrganizationManager.Instance?.CenterDeckController?.SetDeckUnit(UnitData);
                }

                break;
            default:
                // The cell's own bounds tell a tap from a drag, not the input's drag threshold: a press that moved
                // less than them is still a tap.
                if (UnitData is not null && allowTap)
                {
                    popupOpenSound?.Play();
                    DisableNewMark();
                    DeckPopups.OpenUnitStatus(UnitData);
                }

                break;
        }

        state = ScrollState.None;
    }

    // The picked-up cell sits under the finger inside its drag parent.
    private void Follow(Vector2 screenPoint)
    {
        if (SceneObject.Parent is { } parent && parent.ScreenPointToLocalPointInRectangle(screenPoint, out var local))
        {
            SceneObject.LocalPosition = new Vector3(local, 0f);
        }
    }

    // Whether the unit is in the deck at the centre of the deck carousel.
    private bool IsInShownDeck(int unitId)
    {
        var decks = UserDataManager.Instance.deck;
        var page = organizationScroll?.NowPage ?? -1;
        return page >= 0 && page < decks.Length && Array.Exists(decks[page].deckUnitData, u => u.UnitData?.unit_id == unitId);
    }
}
