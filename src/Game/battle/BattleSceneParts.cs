using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>What the battle tells the tutorial; the tutorial sets these when it runs.</summary>
public static class TutorialBattleHooks
{
    /// <summary>The start animation of the tutorial battle ended.</summary>
    public static Action? OnInGameStart { get; set; }

    /// <summary>A chain of 2 at tutorial step 9.</summary>
    public static Action? OnTwoCombo { get; set; }

    /// <summary>A chain of 11 at tutorial step 11.</summary>
    public static Action? OnElevenCombo { get; set; }
}

/// <summary>Auto play: moves and flash taps made by the battle itself.</summary>
public class GameAutoController : Component
{
}

/// <summary>The auto-play button.</summary>
public class AutoButtonController : Component
{
}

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
