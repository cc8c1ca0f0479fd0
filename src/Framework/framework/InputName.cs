namespace PuzzleBattle.Framework;

// The engine's input names. Nothing reads them at run time; they keep the names in one place for scenes
// that set them.

public static class InputName
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";

    public static readonly string[] names = { Horizontal, Vertical, Submit, Cancel };
}
