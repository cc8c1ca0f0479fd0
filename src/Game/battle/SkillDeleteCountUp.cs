namespace PuzzleBattle.Game.battle;

/// <summary>Kind 26: a swap of the unit's country that matches nothing still charges skills, with at least the value's odds.</summary>
public class SkillDeleteCountUp : SkillEffectBase
{
    public readonly GameUnit gameUnit;

    public SkillDeleteCountUp(GameUnit gameUnit) => this.gameUnit = gameUnit;

    protected override void SetValue(int value)
    {
        if (Manager?.UnitController is not { } units)
        {
            return;
        }

        var country = SkillBoard.CountryOf(gameUnit.UnitId);
        units.skillDeleteCountUpStatus.TryGetValue(country, out var current);
        units.skillDeleteCountUpStatus[country] = units.skillDeleteCountUpStatus.ContainsKey(country) ? Math.Max(current, value) : value;
    }
}
