namespace PuzzleBattle.Engine.Storage;

public enum PreferenceKind
{
    Int,
    Float,
    Text,
}
