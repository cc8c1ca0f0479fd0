/*
 * A sealed exception that carries only the message its thrower supplies.
 */
namespace PuzzleBattle.Engine;

public sealed class FrameLimitExceededException : Exception
{
    public FrameLimitExceededException(string message)
        : base(message)
    {
    }
}
