namespace PuzzleBattle.Game.battle;

/// <summary>
/// The units a column draws its icons from: the first <see cref="IconVariation"/> entries of
/// <see cref="IconIdList"/>, each with its kind in <see cref="TerrainIndex"/>, drawn uniformly.
/// </summary>
public sealed class PuzzleIconDraw
{
    private int[] iconIdList = [];
    private int[] terrainIndex = [];

    public int[] IconIdList
    {
        get => iconIdList;
        set => iconIdList = value ?? [];
    }

    public int[] TerrainIndex
    {
        get => terrainIndex;
        set => terrainIndex = value ?? [];
    }

    public int IconVariation { get; set; }

    /// <summary>Takes <paramref name="idList"/> with the kinds 0, 1, 2, … in its order.</summary>
    public void Reset(int[] idList, int iconVariation)
    {
        IconIdList = idList;
        TerrainIndex = Enumerable.Range(0, IconIdList.Length).ToArray();
        IconVariation = iconVariation;
    }

    /// <summary>Whether a draw can be made at all (the full check is <see cref="CheckDrawable"/>).</summary>
    public bool CanDraw => IconVariation >= 1 && IconIdList.Length >= IconVariation && TerrainIndex.Length >= IconVariation;

    /// <summary>A uniform draw from 0 to <see cref="IconVariation"/> − 1.</summary>
    public int NextIndex() => AppRandom.Next(IconVariation);

    /// <summary>Why the draw cannot give <paramref name="distinctNeeded"/> distinct units, or none when it can.</summary>
    public string? CheckDrawable(int distinctNeeded)
    {
        if (IconVariation < 1)
        {
            return $"アイコンの種類数が不正です: {IconVariation}";
        }

        if (IconIdList.Length < IconVariation || TerrainIndex.Length < IconVariation)
        {
            return $"アイコンIDの数 {IconIdList.Length} が種類数 {IconVariation} より少ないです";
        }

        var distinct = IconIdList.Take(IconVariation).Distinct().Count();
        if (distinct < distinctNeeded)
        {
            return $"アイコンの種類が {distinct} しかありません（{distinctNeeded} 以上必要）";
        }

        return null;
    }
}
