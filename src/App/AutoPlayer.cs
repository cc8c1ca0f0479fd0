using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game;

namespace PuzzleBattle.App;

/// <summary>
/// Plays the start road as a new player would: taps the title, accepts the terms, enters a name and registers.
/// It acts once per settled state (no transition running), a second or so apart, like a quick hand.
/// </summary>
public sealed class AutoPlayer
{
    public const string PlayerName = "自動プレイヤー";
    private const int PauseFrames = 30;

    private readonly Host _host;
    private readonly HashSet<PopupConfirmManager?> _reported = [];
    private int _waitFrames = PauseFrames;

    public AutoPlayer(Host host) => _host = host;

    /// <summary>What the player did, for the trace.</summary>
    public event Action<string>? Acted;

    public void Step()
    {
        if (--_waitFrames > 0 || !TransitionManager.IsExistInstance)
        {
            return;
        }

        var transition = TransitionManager.Instance;
        if (transition.IsTransition)
        {
            return;
        }

        if (transition.PopupStack.Count > 0)
        {
            var top = transition.PopupStack.Peek();
            if (top.State == PopupState.Open)
            {
                ActOn(top.sceneName);
            }

            return;
        }

        if (_host.Scenes.ActiveScene?.Name == SceneName.Title && Press(SceneName.Title, "StartButton"))
        {
            Did("tap title");
        }
    }

    private void ActOn(string popup)
    {
        switch (popup)
        {
            case SceneName.Game_Contract when Press(popup, "YesButton"):
                Did("accept terms");
                break;
            case SceneName.Confirm when !_reported.Contains(_host.FindAll<PopupConfirmManager>().FirstOrDefault()):
                var box = _host.FindAll<PopupConfirmManager>().First();
                _reported.Add(box);
                Acted?.Invoke("sees box: " + (box.info?.messageText ?? "").Replace("\n", " ", StringComparison.Ordinal));
                break;
            case SceneName.Name_Input:
                var field = Find<InputField>(popup, "NameInput");
                if (field is not null && field.Text.Length == 0)
                {
                    field.Text = PlayerName;
                }

                if (Press(popup, "RegisterButton"))
                {
                    Did("register as " + PlayerName);
                }

                break;
        }
    }

    private void Did(string what)
    {
        _waitFrames = PauseFrames;
        Acted?.Invoke(what);
    }

    private bool Press(string sceneName, string objectName) => Find<Button>(sceneName, objectName)?.Press() ?? false;

    private T? Find<T>(string sceneName, string objectName)
        where T : Component =>
        _host.FindAll<T>().FirstOrDefault(c => c.SceneObject.Name == objectName && c.SceneObject.Scene.Name == sceneName);
}
