namespace PuzzleBattle.Game.content;

/// <summary>A table of skill texts keyed by id; kept for content that names it.</summary>
public class MasterTextSkillData : DataAssetBase
{
    public List<Param> list = new();

    public Dictionary<int, Param> ToDictionary()
    {
        var map = new Dictionary<int, Param>();
        foreach (var row in list)
        {
            map.TryAdd(row.id, row);
        }

        return map;
    }

    public class Param
    {
        public int id;
        public string japanese = string.Empty;
    }
}
