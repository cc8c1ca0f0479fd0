using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>The "Ingame_Pause" popup's hub: its retire button.</summary>
public class PauseManager : Component
{
    public PauseRetireButtonController retireController = null!;

    public PauseRetireButtonController RetireController => retireController;
}
