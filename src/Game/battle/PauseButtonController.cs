using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>The pause button; its pause and resume events hide and show the board.</summary>
public class PauseButtonController : Component
{
    /// <summary>Scene event of a pause (bound to the board's <see cref="PuzzleController.OnPaused"/>).</summary>
    public UIEvent onPause = new();

    /// <summary>Scene event of the resume (bound to the board's <see cref="PuzzleController.OnResumed"/>).</summary>
    public UIEvent onResume = new();

    /// <summary>Freezes the battle clock and hides the board.</summary>
    public void StartPause()
    {
        if (GameManager.Instance is { } manager)
        {
            manager.IsPause = true;
            manager.GameTimeController.TimeScale = 0f;
        }

        onPause.Invoke();
    }

    /// <summary>Lets the battle clock run again and shows the board.</summary>
    public void EndPause()
    {
        if (GameManager.Instance is { } manager)
        {
            manager.IsPause = false;
            manager.GameTimeController.TimeScale = 1f;
        }

        onResume.Invoke();
    }
}
