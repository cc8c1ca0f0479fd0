namespace PuzzleBattle.Game.battle;

/// <summary>
/// What every effect kind shares: the master row and the one value of the unit's skill level. Operations a kind
/// does not answer give no cells.
/// </summary>
public abstract class SkillEffectBase : ISkillEffect
{
    /// <summary>The effect's master row.</summary>
    public MasterSkillEffectData.Param masterData = new();

#pragma warning disable CA1707 // parameter names as the skill records name them
    public void Initialize(MasterSkillEffectData.Param skill_data, int skill_level)
    {
        ArgumentNullException.ThrowIfNull(skill_data);
        masterData = skill_data;
        var levels = skill_data.level ?? [];
        SetValue(skill_level >= 0 && skill_level < levels.Length ? levels[skill_level] : 0);
    }
#pragma warning restore CA1707

    public virtual long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => 0;

    public virtual long BlockDeleted(PuzzlePosition pos) => 0;

    public virtual long ActiveTapped(PuzzlePosition pos, int iconId) => 0;

    /// <summary>Takes the value of the skill level; the start-time kinds act on the battle here.</summary>
    protected abstract void SetValue(int value);

    protected static GameManager? Manager => GameManager.Instance;

    protected static PuzzleController? Board => SkillBoard.Board;

    /// <summary>The unit of the icon at <paramref name="pos"/>, 0 for none.</summary>
    protected static int IconIdAt(PuzzlePosition pos) => Board?.GetPuzzleIcon(pos)?.IconId ?? 0;

    /// <summary>Every cell of the board, x outer and y inner.</summary>
    protected static IEnumerable<PuzzlePosition> BoardCells()
    {
        var (width, height) = SkillBoard.Size;
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                yield return new PuzzlePosition(x, y);
            }
        }
    }

    /// <summary>Every board cell's mask: the whole board.</summary>
    protected static long AllCells()
    {
        long mask = 0;
        foreach (var cell in BoardCells())
        {
            mask |= cell.bit;
        }

        return mask;
    }
}
