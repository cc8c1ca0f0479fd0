namespace PuzzleBattle.Game.data;

/// <summary>One deck: its units in slot order, and the substitutes that fill its empty slots for one battle.</summary>
public class DeckData
{
    public DeckUnitData[] deckUnitData = [];

    /// <summary>Set by the battle launch; an empty reference until then.</summary>
    public DeckUnitData[] tempUnitData = null!;
}
