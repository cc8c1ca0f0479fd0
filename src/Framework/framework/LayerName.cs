namespace PuzzleBattle.Framework;

// The engine's layer names. Nothing reads them at run time; they keep the names in one place for scenes
// that set them.

public static class LayerName
{
    public const string Default = "Default";
    public const string UI = "UI";
    public const string puzzle = "puzzle";

    /// <summary>Layer names by layer number; empty where no layer is defined.</summary>
    public static readonly string[] names = BuildNames();

    private static string[] BuildNames()
    {
        var table = new string[32];
        Array.Fill(table, string.Empty);
        table[0] = Default;
        table[5] = UI;
        table[8] = puzzle;
        return table;
    }
}
