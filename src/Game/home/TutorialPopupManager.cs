using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The explanation popup "Tutorial_Popup2": the first page follows the progress; some closes turn to a second page.</summary>
public sealed class TutorialPopupManager : Component
{
    public PopupPageMove? pageMove;

    /// <summary>The page shown first for a progress value.</summary>
    internal static int FirstPage(int progress) => progress switch
    {
        1 => 0,
        4 => 2,
        5 => 3,
        7 => 4,
        10 => 6,
        12 => 7,
        15 => 8,
        17 => 10,
        _ => 0,
    };

    /// <summary>Whether a close at this progress turns to the second page instead of closing.</summary>
    internal static bool HasSecondPage(int progress) => progress is 1 or 7 or 15 or 17;

    public void OnClickCloseButton()
    {
        if (pageMove is null || pageMove.IsMoving)
        {
            return;
        }

        var progress = PlayerPrefsData.TutorialProgress;
        if (HasSecondPage(progress))
        {
            PlayerPrefsData.TutorialProgress = progress + 1;
            pageMove.MoveNextPage();
            return;
        }

        if (!TransitionManager.Instance.IsTransition)
        {
            TransitionManager.Instance.ClosePopupScene();
        }
    }

    protected override void OnStart() => pageMove?.Initialize(FirstPage(PlayerPrefsData.TutorialProgress));
}
