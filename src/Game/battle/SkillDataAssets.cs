namespace PuzzleBattle.Game.battle;

/// <summary>Editor data: skill effects by id. The battle makes its effects through <see cref="SkillEffectFactory"/>.</summary>
public class SkillEffects
{
    public List<Param> param = [];

    /// <summary>The first effect listed with <paramref name="id"/>, or none.</summary>
    public ISkillEffect? GetSkillEffect(int id) => param.Find(p => p is not null && p.id == id)?.skill_effect;

    public class Param
    {
#pragma warning disable CA1707 // field names as the editor data names them
        public int id;
        public ISkillEffect? skill_effect;
#pragma warning restore CA1707
    }
}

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
