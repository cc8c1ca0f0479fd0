namespace PuzzleBattle.Game.battle;

/// <summary>The deck the battle plays: the current deck of the user model with its temporary units.</summary>
public static class BattleDeck
{
    /// <summary>The current deck, <c>deck[user_info.deck_no - 1]</c>, or none when the user model has no such deck.</summary>
    public static DeckData? Current
    {
        get
        {
            var user = UserDataManager.Instance;
            var index = (user.loginResponse?.user_data.user_info.deck_no ?? 0) - 1;
            return index >= 0 && index < user.deck.Length ? user.deck[index] : null;
        }
    }

    /// <summary>The deck's units, then its temporary units; a missing list counts as empty.</summary>
    public static IEnumerable<DeckUnitData> Units(DeckData? deck)
    {
        if (deck is null)
        {
            yield break;
        }

        foreach (var unit in deck.deckUnitData ?? [])
        {
            if (unit?.unitData is not null)
            {
                yield return unit;
            }
        }

        foreach (var unit in deck.tempUnitData ?? [])
        {
            if (unit?.unitData is not null)
            {
                yield return unit;
            }
        }
    }

    /// <summary>The unit ids icons can show, in deck order.</summary>
    public static int[] IconIds(DeckData? deck) => Units(deck).Select(u => u.unitData.unit_id).ToArray();

    /// <summary>The deck unit showing <paramref name="unitId"/>, among the deck's units first, then its temporary units.</summary>
    public static DeckUnitData? FindUnit(DeckData? deck, int unitId)
    {
        if (deck is null)
        {
            return null;
        }

        foreach (var unit in deck.deckUnitData ?? [])
        {
            if (unit?.unitData?.unit_id == unitId)
            {
                return unit;
            }
        }

        foreach (var unit in deck.tempUnitData ?? [])
        {
            if (unit?.unitData?.unit_id == unitId)
            {
                return unit;
            }
        }

        return null;
    }
}
