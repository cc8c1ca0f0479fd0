namespace PuzzleBattle.Framework;

// The engine's navigation-layer names. Nothing reads them at run time; they keep the names in one place for scenes
// that set them.

public static class NavMeshLayerName
{
    public static readonly string[] names = Array.Empty<string>();
}
