namespace PuzzleBattle.Game.battle;

public partial class PuzzleIcon
{
    /// <summary>Where an icon is in its life on the board.</summary>
    public enum State
    {
        /// <summary>At rest.</summary>
        Normal = 0,

        /// <summary>In a swap motion.</summary>
        Move = 1,

        /// <summary>Swap motion finished, waiting for the match check.</summary>
        MoveEnd = 2,

        /// <summary>Falling.</summary>
        Fall = 3,

        /// <summary>Erase animation running; final.</summary>
        Deleted = 4,
    }
}
