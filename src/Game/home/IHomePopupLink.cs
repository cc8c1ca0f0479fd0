namespace PuzzleBattle.Game.home;

/// <summary>A link of the home chain: opens its popup and goes on with the chain when it closes, or goes on at once.</summary>
public interface IHomePopupLink
{
    void Open();
}
