/*
 * Rolls the odds once per board cell and returns the winning cells as a bit mask; swap and tap
 * draw alike, whatever the position or icon.
 */
namespace PuzzleBattle.Game.battle;

/// <summary>Kind 13: every board cell on its own odds (swap and tap).</summary>
public class SkillAllDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Draw();

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => Draw();

    /// <summary>
    /// A skill level outside the row's table arrives here as 0.
    /// </summary>
    protected override void SetValue(int value) => probability = value;

    private long Draw()
    {
        long mask = 0;
        foreach (var cell in BoardCells())
        {
            if (SkillBoard.TryActivate(probability))
            {
                mask |= cell.bit;
            }
        }

        return mask;
    }
}
