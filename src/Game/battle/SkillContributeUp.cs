namespace PuzzleBattle.Game.battle;

/// <summary>Kind 25: a unit of the other country or of the player's team raises the contribution bonus to at least the value.</summary>
public class SkillContributeUp : SkillEffectBase
{
    public readonly GameUnit gameUnit;

    public SkillContributeUp(GameUnit gameUnit) => this.gameUnit = gameUnit;

    protected override void SetValue(int value)
    {
        var country = SkillBoard.CountryOf(gameUnit.UnitId);
        var team = UserDataManager.Instance.loginResponse?.user_data.team ?? 0;
        if ((country == 4 || country == team) && Manager?.AggregateController is { } tallies)
        {
            tallies.ContributeUp = Math.Max(tallies.ContributeUp, value);
        }
    }
}
