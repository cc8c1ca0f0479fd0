namespace PuzzleBattle.Game.battle;

public partial class PuzzleController
{
    /// <summary>Every cell of columns 0 to 5 and rows 0 to 6: the whole 6 × 7 board.</summary>
    public const long ALL_ERASE_BIT = 0x3F3F3F3F3F3F3F;

    /// <summary>Why an icon is erased; shared with the skills.</summary>
    public enum EraseReason
    {
        Move = 0,
        Match = 1,
        Skill = 2,
        NoMatch = 3,
    }
}
