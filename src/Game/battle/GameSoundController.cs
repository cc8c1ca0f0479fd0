using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The battle music: the normal and the fever music.</summary>
public class GameSoundController : Component
{
    public virtual void OnFeverStarted()
    {
    }

    public virtual void OnFeverEnded()
    {
    }

    public virtual void BGMFadeOut(Action? callback) => callback?.Invoke();
}
