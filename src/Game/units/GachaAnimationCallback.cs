using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>On the reveal animation: its event opens the first status popup.</summary>
public class GachaAnimationCallback : Component
{
    public void OnOpenStatusPopup() => GachaManager.Instance?.OpenStatusPopup();
}
