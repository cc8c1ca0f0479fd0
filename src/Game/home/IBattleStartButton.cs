namespace PuzzleBattle.Game.home;

/// <summary>What the road needs of the battle launch button: start a battle, here the tutorial's.</summary>
public interface IBattleStartButton
{
    void OnStartButton(bool raid);
}
