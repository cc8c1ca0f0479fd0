/*
 * Carries no data, and its internal constructor keeps other assemblies from creating one.
 */
namespace PuzzleBattle.Engine;

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait()
    {
    }
}
