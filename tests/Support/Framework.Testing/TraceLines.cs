namespace PuzzleBattle.Framework.Testing;

/// <summary>A change of what is shown as the App's trace prints it: "scene X", "popup+ X", "popup- X".</summary>
internal static class TraceLines
{
    public static string Of(TransitionChange change) => change.Kind switch
    {
        TransitionChangeKind.PopupOpened => "popup+ " + change.SceneName,
        TransitionChangeKind.PopupClosed => "popup- " + change.SceneName,
        _ => "scene " + change.SceneName,
    };
}
