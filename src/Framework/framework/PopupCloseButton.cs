using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>
/// A popup's close button: hands its wired yes/no value to the opener's close callback and closes the top
/// popup. An answer that callback did not read is dropped once the callback has run (or the popup has gone),
/// so it can never reach a later opener.
/// </summary>
public sealed class PopupCloseButton : Component
{
    private DataMessenger? _answer;

    public void OnCloseButton(bool parameter)
    {
        var transition = TransitionManager.Instance;
        if (transition.IsTransition)
        {
            return;
        }

        DropAnswer();
        _answer = PopupAnswerHolder.HandOver(parameter, transition);
        transition.ClosePopupScene();
    }

    protected override void OnDestroy() => DropAnswer();

    private void DropAnswer()
    {
        PopupAnswerHolder.Drop(_answer);
        _answer = null;
    }
}
