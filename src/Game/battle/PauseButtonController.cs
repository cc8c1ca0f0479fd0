using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The pause button: freezes the battle clock, hides the board and opens "Ingame_Pause"; the battle also pauses
/// by itself when the app goes to the background.
/// </summary>
public class PauseButtonController : Component, IApplicationPauseHandler
{
    /// <summary>Scene event of a pause (bound to the board's <see cref="PuzzleController.OnPaused"/>).</summary>
    public UIEvent onPause = new();

    /// <summary>Scene event of the resume (bound to the board's <see cref="PuzzleController.OnResumed"/>).</summary>
    public UIEvent onResume = new();

    public Button? button;
    public Image? buttonImage;
    public Sprite? enableSprite;
    public Sprite? disableSprite;

    /// <summary>The pause button (ignored after time over and in the tutorial).</summary>
    public void OnClickPauseButton()
    {
        if (GameManager.Instance is { IsGameFinish: false } && !UserDataManager.Instance.isTutorial)
        {
            OpenPausePopup();
        }
    }

    /// <summary>Going to the background pauses a running battle that is not paused yet.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused && GameManager.Instance is { IsPause: false, IsGameFinish: false } && !UserDataManager.Instance.isTutorial)
        {
            OpenPausePopup();
        }
    }

    public void OpenPausePopup()
    {
        StartPause();
        TransitionManager.Instance.LoadPopupScene(SceneName.Ingame_Pause, null, ClosePausePopup);
    }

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

    /// <summary>The close callback of the pause popup.</summary>
    public void ClosePausePopup(string sceneName)
    {
        if (sceneName == SceneName.Ingame_Pause)
        {
            EndPause();
        }
    }

    public void PauseButtonDisable()
    {
        if (button is not null)
        {
            button.Interactable = false;
        }

        SetSprite(disableSprite);
    }

    public void PauseButtonEnable()
    {
        if (button is not null)
        {
            button.Interactable = true;
        }

        SetSprite(enableSprite);
    }

    private void SetSprite(Sprite? sprite)
    {
        if (buttonImage is not null)
        {
            buttonImage.Sprite = sprite;
        }
    }
}
