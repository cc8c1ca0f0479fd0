namespace PuzzleBattle.Game.shared;

/// <summary>A page that can mark a unit as used by a deck (the unit box's pages).</summary>
public interface IUsedMarkPage
{
    /// <summary>Marks the unit's cell if it is on this page; true when found.</summary>
    bool SetUsedMark(APILoginData.UnitList? unitData, bool enabled);
}
