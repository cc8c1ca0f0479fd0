using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.startup;

/// <summary>Hands a popup's answer to its opener's close callback, which reads it with <c>DataMessenger.GetMessage&lt;bool&gt;</c>.</summary>
internal static class PopupAnswer
{
    /// <summary>Hands back true and closes the top popup once no transition holds the lock.</summary>
    public static void CloseWithYes()
    {
        DataMessenger.CreateInstance(true);
        TransitionManager.Instance.ClosePopupSceneWait();
    }

    /// <summary>The answer of the popup that just closed; a missing one reads as false.</summary>
    public static bool Read() => DataMessenger.GetMessage<bool>();
}
