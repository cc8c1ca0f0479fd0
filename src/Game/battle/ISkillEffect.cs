namespace PuzzleBattle.Game.battle;

/// <summary>What a unit's skill does. Every mask answered is a set of further cells to erase, 0 for none.</summary>
public interface ISkillEffect
{
    /// <summary><paramref name="skill_level"/> is the index into the row's <c>level</c> values (the skill level minus 1).</summary>
#pragma warning disable CA1707 // parameter names as the skill records name them
    void Initialize(MasterSkillEffectData.Param skill_data, int skill_level);
#pragma warning restore CA1707

    /// <summary>The unit's icon at <paramref name="pos"/> was erased after the player's swap moved it by <paramref name="direction"/>.</summary>
    long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction);

    /// <summary>The unit's icon at <paramref name="pos"/> was erased in a matched group.</summary>
    long BlockDeleted(PuzzlePosition pos);

    /// <summary>The unit's flash icon at <paramref name="pos"/>, showing unit <paramref name="iconId"/>, was tapped.</summary>
    long ActiveTapped(PuzzlePosition pos, int iconId);
}
