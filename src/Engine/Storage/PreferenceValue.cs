namespace PuzzleBattle.Engine.Storage;

/// <summary>One stored value with its type.</summary>
// A class, not a struct: the store's dictionary and lists then run the runtime's shared, precompiled code
// instead of code compiled on first use for this type.
public sealed record PreferenceValue(PreferenceKind Kind, int Whole, float Real, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Whole, value, 0f, null);

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Real, 0, value, null);

    public static PreferenceValue OfText(string value) => new(PreferenceKind.Text, 0, 0f, value);
}
