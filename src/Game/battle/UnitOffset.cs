namespace PuzzleBattle.Game.battle;

/// <summary>Editor data: picture offsets by file name.</summary>
public class UnitOffset : DataAssetBase
{
    public List<Param> param = [];

    /// <summary>The offsets keyed by file name; a name listed twice keeps its first entry.</summary>
    public Dictionary<string, Param> ToDictionary()
    {
        var map = new Dictionary<string, Param>();
        foreach (var entry in param)
        {
            if (entry?.filename is { } name)
            {
                map.TryAdd(name, entry);
            }
        }

        return map;
    }

    public class Param
    {
        public string filename = "";
        public int x;
        public int y;
    }
}
