namespace PuzzleBattle.Game.battle;

/// <summary>Kind 20: the tap recolours the board in stripes of the tapped unit and the value's number minus one others.</summary>
public class SkillLimitColor : SkillEffectBase
{
    public int kind;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        Board?.SetLimitColor(kind, iconId, 0);
        return 0;
    }

    protected override void SetValue(int value) => kind = value;
}
