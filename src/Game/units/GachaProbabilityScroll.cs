namespace PuzzleBattle.Game.units;

/// <summary>A page of a <see cref="GachaProbabilityScroll"/>.</summary>
public interface IGachaProbabilityScrollContent
{
    void InitializeContent(GachaProbabilityScroll scroll, int index);
}

/// <summary>The gacha probability list's carousel: the paged carousel without deck mode.</summary>
public sealed class GachaProbabilityScroll : PagedCarousel
{
    private IGachaProbabilityScrollContent?[] contents = new IGachaProbabilityScrollContent?[contentsSize];

    public IReadOnlyList<IGachaProbabilityScrollContent?> Contents => contents;

    protected override void CollectContents()
    {
        contents = contentsTransform.Select(t => t?.GetComponent<IGachaProbabilityScrollContent>()).ToArray();
    }

    protected override void DrawPanel(int panel, int page)
    {
        contents[panel]?.InitializeContent(this, page);
    }
}
