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
