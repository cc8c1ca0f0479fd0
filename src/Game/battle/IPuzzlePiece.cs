namespace PuzzleBattle.Game.battle;

/// <summary>What the board's grid logic needs of an icon: its unit, its state, its flash flags and its cell.</summary>
public interface IPuzzlePiece
{
    /// <summary>The unit id the icon shows.</summary>
    int IconId { get; }

    PuzzleIcon.State CurrentState { get; }

    /// <summary>The icon is a flash icon (an active skill waiting to be tapped).</summary>
    bool IsActiveSkill { get; }

    /// <summary>The flash icon has been tapped.</summary>
    bool IsActivatedSkill { get; }

    /// <summary>The icon's cell; the grid moves it along with the icon.</summary>
    PuzzlePosition PuzzlePosition { get; set; }

    /// <summary>Shows <paramref name="iconId"/> (of kind <paramref name="terrainIndex"/>) at <paramref name="position"/>.</summary>
    void Reinitialize(int iconId, int terrainIndex, PuzzlePosition position);
}

/// <summary>The board state that <see cref="UnitMap"/> reads and writes besides its own masks.</summary>
public interface IUnitMapBoard
{
    /// <summary>The kind index of a unit id; −1 when the id is not on the board.</summary>
    int GetTerrainIndex(int unitId);

    /// <summary>Cells holding a flash icon.</summary>
    long ActiveSkillMap { get; set; }
}
