namespace PuzzleBattle.Framework;

// The engine's sorting-layer names. Nothing reads them at run time; they keep the names in one place for scenes
// that set them.

public static class SortingLayerName
{
    public const string Default = "Default";
    public const string DragObject = "DragObject";

    public static readonly string[] names = { Default, DragObject };
}
