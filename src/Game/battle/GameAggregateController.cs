using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The battle's tallies: coins, erased icons per unit, active-skill uses.</summary>
public class GameAggregateController : Component
{
    /// <summary>A matched group, with the chain count after the match.</summary>
    public virtual void Chained(int num)
    {
    }

    /// <summary>A matched group of <paramref name="num"/> icons of unit <paramref name="iconId"/>.</summary>
    public virtual void ErasedIcon(int iconId, int num)
    {
    }

    /// <summary><paramref name="num"/> icons erased by skills, counted for unit <paramref name="iconId"/>.</summary>
    public virtual void SkillErasedIcon(int iconId, int num)
    {
    }
}
