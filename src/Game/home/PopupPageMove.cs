using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>Pages of a popup shown one at a time; a change plays the transition's exit effect, swaps the page, then its enter effect.</summary>
public sealed class PopupPageMove : Component
{
    public TransitionBase? transition;
    public SceneObject[] pages = [];
    public int currentIndex;

    public bool IsMoving { get; private set; }

    public void Initialize(int showPageIndex)
    {
        currentIndex = Math.Clamp(showPageIndex, 0, Math.Max(pages.Length - 1, 0));
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == currentIndex);
        }
    }

    public void MoveNextPage() => MoveNextPage(currentIndex + 1);

    public void MoveNextPage(int nextPageIndex)
    {
        if (IsMoving || nextPageIndex < 0 || nextPageIndex >= pages.Length)
        {
            return;
        }

        IsMoving = true;
        if (transition is null)
        {
            OnTransitionEffectEnd(nextPageIndex);
            return;
        }

        transition.ExitEffect(() => OnTransitionEffectEnd(nextPageIndex));
    }

    /// <summary>Turns to the next page while there is one, and closes the popup after the last.</summary>
    public void OnClickCloseButton()
    {
        if (IsMoving)
        {
            return;
        }

        if (currentIndex + 1 < pages.Length)
        {
            MoveNextPage();
        }
        else if (!TransitionManager.Instance.IsTransition)
        {
            TransitionManager.Instance.ClosePopupScene();
        }
    }

    public void OnTransitionEffectEnd(int nextPageIndex)
    {
        if (currentIndex >= 0 && currentIndex < pages.Length)
        {
            pages[currentIndex].SetActive(false);
        }

        pages[nextPageIndex].SetActive(true);
        currentIndex = nextPageIndex;
        if (transition is null)
        {
            IsMoving = false;
            return;
        }

        transition.EnterEffect(() => IsMoving = false);
    }

    protected override void OnStart() => Initialize(currentIndex);
}
