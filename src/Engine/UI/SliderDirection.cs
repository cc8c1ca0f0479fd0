/*
 * Selects the screen axis Slider measures along; LeftToRight is the default.
 */
namespace PuzzleBattle.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    BottomToTop,
}
