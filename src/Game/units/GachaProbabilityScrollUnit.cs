/*
 * Serves both as a unit cell and as the drag surface behind a page's cells. Initialize stores the
 * carousel and the record, then shows or hides the pictures, and it runs again on the same object
 * whenever the page is redrawn. The pointer handlers form a small state machine: a press resets
 * it, a horizontal drag past the bound turns it to Scroll, and the release either settles the
 * carousel or counts as a tap.
 */
using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>One cell (or a page's drag area): a unit with its probability; a tap opens its status, a drag moves the pages.</summary>
public sealed class GachaProbabilityScrollUnit : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Image? backgroundImage;
    public Image? iconImage;
    public Label? probabilityText;
    public Image? maskImage;
    public AudioSource? popupOpenSound;
    public Vector2 dragBound = new(20f, 20f);

    public bool allowTap = true;
    public bool allowScroll = true;
    public GachaProbabilityScroll? scroll;
    public Vector2 startPoint;
    public Sprite? defaultBackgroundSprite;
    public ScrollState state;

    /// <summary>
    /// Id of the unit now displayed, 0 for none; the picture load checks it to see whether its
    /// result still belongs here.
    /// </summary>
    private int _shownUnitId;

    public enum ScrollState
    {
        None = 0,
        Scroll = 1,
    }

    public APILoginData.UnitList? UnitData { get; private set; }

    protected override void OnCreate() => defaultBackgroundSprite = backgroundImage?.Sprite;

    /// <summary>The probability in general decimal form (up to 15 significant digits) followed by "%".</summary>
    internal static string ProbabilityText(double probability) => probability.ToString("G15", CultureInfo.InvariantCulture) + "%";

    public void Initialize(GachaProbabilityScroll scroll, int id, double probability, APILoginData.UnitList? unitData)
    {
        this.scroll = scroll;
        UnitData = unitData;
        var row = id != 0 && probability != 0 && unitData is not null ? MasterDataManager.Instance.GetMasterUnitData(unitData.unit_id) : null;
        _shownUnitId = row?.id ?? 0;
        if (row is null || unitData is null)
        {
            // A cell without a unit shows nothing; one at probability 0 shows nothing either but keeps its
            // record, so a tap still opens the unit.
            if (backgroundImage is null)
            {
                // The page's drag area has no images and leaves here, with its carousel already
                // stored.
                return;
            }

            backgroundImage.Sprite = defaultBackgroundSprite;
            iconImage?.SceneObject.SetActive(false);
            probabilityText?.SceneObject.SetActive(false);
            maskImage?.SceneObject.SetActive(false);
            return;
        }

        // Without login data the unit counts as not owned, so the mask is shown.
        var owned = UserDataManager.Instance.loginResponse?.user_data.unit_list.Any(u => u.unit_id == unitData.unit_id) ?? false;
        maskImage?.SceneObject.SetActive(!owned);
        var unitId = row.id;
        // The cell may be redrawn for another unit or destroyed before the pictures are ready; the
        // condition then turns false.
        UnitCellPictures.Load(row, iconImage, backgroundImage, () => !IsDestroyed && _shownUnitId == unitId);
        if (probabilityText is not null)
        {
            // Fifteen digits hide binary rounding: 0.1 + 0.2 gives "0.3%".
            probabilityText.Text = ProbabilityText(probability);
            probabilityText.SceneObject.SetActive(true);
        }
    }

    public void ScrollActivation(bool flag)
    {
        allowTap = flag;
        allowScroll = flag;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        startPoint = eventData.PressPosition;
        state = ScrollState.None;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Until the reply has given the cell its carousel there is nothing to move.
        if (scroll is null)
        {
            return;
        }

        // Measured from the press point, not from the previous event. With a press at x 100, x 120
        // is still a tap, x 121 switches to Scroll without moving, and a next event at x 130
        // passes 30.
        var dx = eventData.Position.X - startPoint.X;
        if (state == ScrollState.Scroll)
        {
            scroll.MoveScroll(dx);
        }
        else if (allowScroll && MathF.Abs(dx) > dragBound.X)
        {
            // allowScroll is checked only at this switch, so clearing it does not stop a drag
            // already under way.
            state = ScrollState.Scroll;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (state == ScrollState.Scroll)
        {
            scroll?.StartAdjustment();
        }
        else if (UnitData is not null && allowTap && scroll is not null)
        {
            popupOpenSound?.Play();
            // Nothing was drawn, so before and after hold equal values and the popup has no change
            // to show.
            DataMessenger.CreateInstance(new GachaResult.UnitResult { previousData = UnitData.Copy(), afterData = UnitData, isNew = false, skillLevelMaxFlag = false });
            TransitionManager.Instance.LoadPopupScene(SceneName.Unit_Status, null, null);
        }

        state = ScrollState.None;
    }
}
