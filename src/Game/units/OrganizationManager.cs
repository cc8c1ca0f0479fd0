using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>
/// The "Organization" screen: the deck carousel (one page per deck, counted from the current deck) over the
/// unit box. It tells the pages when they reach and leave the centre, and locks the other decks while deck 1
/// still has an empty slot.
/// </summary>
public sealed class OrganizationManager : SingletonManager<OrganizationManager>
{
    public const string DuplicateMessage = "OrganizationManagerが二つ以上存在します";
    public const string LockedTitle = "編成";

    private static readonly SceneInstance<OrganizationManager> instance = new("OrganizationManager.Instance");

    public OrganizationDeckController[] deckController = new OrganizationDeckController[PagedCarousel.contentsSize];
    public OrganizationScroll deckScrollController = null!;
    public OrganizationScroll scrollController = null!;
    public OrganizationUnitBoxController unitBoxController = null!;
    public OrganizationUnitDeckPageController unitDeckPageController = null!;
    public SceneObject[] unitDeckPageButton = [];
    public Label? unitDeckText;
    public OrganizationScrollUnit[] organizationScrollUnit = [];

    private int nowCenterIndex;

    /// <summary>The screen's manager while the screen is loaded.</summary>
    public static new OrganizationManager? Instance => instance.Live;

    /// <summary>Whether the screen's manager is loaded; never creates one.</summary>
    public static new bool IsExistInstance => Instance is not null;

    public OrganizationDeckController[] DeckController => deckController;

    public OrganizationScroll DeckScrollController => deckScrollController;

    public OrganizationScroll ScrollController => scrollController;

    /// <summary>The deck page at the centre of the deck carousel.</summary>
    public OrganizationDeckController? CenterDeckController
    {
        get
        {
            var index = deckScrollController?.CenterIndex ?? -1;
            return index >= 0 && index < deckController.Length ? deckController[index] : null;
        }
    }

    /// <summary>Whether the other decks are locked because deck 1 has an empty slot.</summary>
    internal bool IsDeckLocked { get; private set; }

    /// <summary>Redraws both carousels after a unit's level changed.</summary>
    public void UpdateUnitLevel()
    {
        scrollController.UpdateScroll();
        deckScrollController.UpdateScroll();
    }

    protected override void OnCreate() => instance.Register(this, DuplicateMessage);

    protected override void OnStart()
    {
        // The decks first: the unit box's used marks read the deck at the centre.
        unitDeckPageController.PageInit();
        unitBoxController.PageInit();
        CenterDeckController?.Init(1);
        nowCenterIndex = deckScrollController.CenterIndex;

        var firstDeck = UserDataManager.Instance.loginResponse?.user_data.unit_deck.deck_list.FirstOrDefault()?.deck_set_list ?? [];
        IsDeckLocked = Array.IndexOf(firstDeck, 0) >= 0;
        if (IsDeckLocked)
        {
            foreach (var button in unitDeckPageButton)
            {
                button.SetActive(false);
            }

            if (unitDeckText is not null)
            {
                unitDeckText.Text = LockedTitle;
            }

            foreach (var area in organizationScrollUnit)
            {
                area.allowTap = false;
                area.allowScroll = false;
            }
        }

        if (!PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.Organization))
        {
            DeckPopups.OpenExplanation(TutorialImageManager.WindowType.Organization);
        }
        else if (!IsDeckLocked && !PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.OrganizationDeck))
        {
            DeckPopups.OpenExplanation(TutorialImageManager.WindowType.OrganizationDeck);
        }
    }

    protected override void OnUpdate()
    {
        var center = deckScrollController.CenterIndex;
        if (center == nowCenterIndex)
        {
            return;
        }

        deckController[nowCenterIndex].Init(0);
        deckController[center].Init(1);
        nowCenterIndex = center;
    }

    protected override void OnDestroy()
    {
        instance.Release(this);

        base.OnDestroy();
    }
}
