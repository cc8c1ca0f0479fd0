using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>
/// An answer a popup hands to its opener through <see cref="DataMessenger"/>: read in the opener's close callback
/// and dropped right after it, so it can never reach a later opener.
/// </summary>
public static class PopupAnswerHolder
{
    /// <summary>Hands <paramref name="answer"/> over for the top popup's close callback.</summary>
    public static DataMessenger HandOver(object answer, TransitionManager transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        var holder = DataMessenger.CreateInstance(answer);
        if (transition.PopupStack.Count == 0)
        {
            return holder;
        }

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
                Drop(holder);
            }
        };
        return holder;
    }

    /// <summary>Empties the holder at once, so no later search matches it; the holder itself goes at the end of the frame.</summary>
    public static void Drop(DataMessenger? holder)
    {
        if (holder.IsAlive())
        {
            holder.Message = null;
            holder.SceneObject.Destroy();
        }
    }
}
