using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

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
        var answer = DataMessenger.CreateInstance(parameter);
        _answer = answer;
        if (transition.PopupStack.Count > 0)
        {
            var entry = transition.PopupStack.Peek();
            var closeCallback = entry.closeCallback;
            entry.closeCallback = sceneName =>
            {
                try
                {
                    closeCallback?.Invoke(sceneName);
                }
                finally
                {
                    Drop(answer);
                }
            };
        }

        transition.ClosePopupScene();
    }

    protected override void OnDestroy() => DropAnswer();

    private void DropAnswer()
    {
        if (_answer is { } answer)
        {
            _answer = null;
            Drop(answer);
        }
    }

    // Emptied at once so no later search matches it; the holder itself goes at the end of the frame.
    private static void Drop(DataMessenger answer)
    {
        if (answer.IsAlive())
        {
            answer.Message = null;
            answer.SceneObject.Destroy();
        }
    }
}
