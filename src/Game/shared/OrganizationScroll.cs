namespace PuzzleBattle.Game.shared;

/// <summary>A page of an <see cref="OrganizationScroll"/>: one of its three recycled panels.</summary>
public interface IOrganizationScrollContent
{
    /// <summary>Draws page <paramref name="index"/> (from 0) of <paramref name="scroll"/>.</summary>
    void InitializeContent(OrganizationScroll scroll, int index);
}

/// <summary>
/// The paged carousel of the deck screen, the unit box, the home banners and the help pages. In deck mode the
/// pages are counted from the current deck: the offset is the user model's current deck when the page count
/// is set, kept until it is set again, so a deck sent while the player pages on does not shift the pages.
/// </summary>
public sealed class OrganizationScroll : PagedCarousel
{
    public bool useDeckModeScrollFlag;

    private IOrganizationScrollContent?[] contents = new IOrganizationScrollContent?[contentsSize];
    private int nowPage;
    private int deckOffset;

    /// <summary>The page at the centre.</summary>
    public int NowPage => nowPage;

    /// <summary>The deck offset d the pages are counted with (0 outside deck mode).</summary>
    public int DeckOffset => useDeckModeScrollFlag ? deckOffset : 0;

    public IReadOnlyList<IOrganizationScrollContent?> Contents => contents;

    protected override int PageOffset => DeckOffset;

    protected override int PagerDeckPage => useDeckModeScrollFlag ? deckOffset : -1;

    public override void SetPageLength(int length)
    {
        deckOffset = useDeckModeScrollFlag ? CurrentDeckIndex(length) : 0;
        base.SetPageLength(length);
    }

    /// <summary>Passes a unit's used mark to the unit-box pages on the three panels.</summary>
    public void SetUsedMark(APILoginData.UnitList? unitData, bool enabled)
    {
        foreach (var content in contents)
        {
            (content as IUsedMarkPage)?.SetUsedMark(unitData, enabled);
        }
    }

    protected override void CollectContents()
    {
        contents = contentsTransform.Select(t => t?.GetComponent<IOrganizationScrollContent>()).ToArray();
    }

    protected override void DrawPanel(int panel, int page)
    {
        contents[panel]?.InitializeContent(this, page);
    }

    protected override void OnCenterPage(int page) => nowPage = page;

    // The current deck, from 0, kept inside the pages there are.
    private static int CurrentDeckIndex(int length)
    {
        var response = UserDataManager.IsExistInstance ? UserDataManager.Instance.loginResponse : null;
        var index = (response?.user_data.user_info.deck_no ?? 1) - 1;
        return length <= 0 ? 0 : Math.Clamp(index, 0, length - 1);
    }
}
