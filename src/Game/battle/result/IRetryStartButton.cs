namespace PuzzleBattle.Game.battle.result;

/// <summary>What the Result scene needs of the battle launch button behind its retry.</summary>
public interface IRetryStartButton
{
    /// <summary>Whether a start is already under way.</summary>
    bool IsStarted { get; }

    void OnStartButton(bool raid);
}
