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

// ---- kinds that act once, when the unit is built ----

/// <summary>Kind 1: the experience rate grows by the value (1/10000).</summary>
public class SkillExpUp : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager?.AggregateController is { } tallies)
        {
            tallies.ExpGainRate += value;
        }
    }
}

/// <summary>Kind 2: the coin rate grows by the value (1/10000).</summary>
public class SkillGoldUp : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager?.AggregateController is { } tallies)
        {
            tallies.CoinGainRate += value;
        }
    }
}

/// <summary>Kind 3: the battle lasts the value (milliseconds) longer.</summary>
public class SkillTimeLimit : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager?.TimeLimitController is { } limit)
        {
            limit.timeLimit += value / 1000f;
        }
    }
}

/// <summary>Kind 4: a chain stays open for the value (milliseconds) of rest; the last such effect of the deck decides.</summary>
public class SkillComboTime : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager is { } manager)
        {
            manager.ComboDuration = value;
        }
    }
}

/// <summary>Kind 5: a fever lasts the value (milliseconds) longer.</summary>
public class SkillFeverTimeLimit : SkillEffectBase
{
    protected override void SetValue(int value)
    {
        if (Manager?.FeverController is { } fever)
        {
            fever.FeverDuration = value;
        }
    }
}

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
