using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>Sets the deck carousel's page count: one page per <see cref="drawCapacity"/> decks.</summary>
public sealed class OrganizationUnitDeckPageController : Component
{
    public OrganizationScroll scroll = null!;
    public int drawCapacity = 1;

    public void PageInit()
    {
        var decks = UserDataManager.Instance.loginResponse?.user_data.unit_deck.deck_list.Length ?? 0;
        scroll.SetPageLength(drawCapacity <= 0 ? 0 : decks / drawCapacity);
    }
}
