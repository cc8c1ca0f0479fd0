/*
 * Combines three vertical with three horizontal placements; UpperLeft is the default.
 */
namespace PuzzleBattle.Engine.UI;

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
