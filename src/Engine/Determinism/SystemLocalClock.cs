/*
 * Reads the system's local time anew on each call, so two reads within one frame can differ.
 */
namespace PuzzleBattle.Engine.Determinism;

public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}
