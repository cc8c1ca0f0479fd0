/*
 * Tells which field of a PreferenceValue holds the stored value.
 */
namespace PuzzleBattle.Engine.Storage;

public enum PreferenceKind
{
    Whole,
    Real,
    Text,
}
