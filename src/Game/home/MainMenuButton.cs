using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>A button of the "Main" frame that switches to a main screen; a screen the app lacks leads nowhere.</summary>
public sealed class MainMenuButton : Component
{
    public string sceneName = string.Empty;
    public TransitionButton? transition;

    public bool LeadsSomewhere => Host.Scenes.Catalogue.Contains(sceneName);

    public void OnClicked()
    {
        var manager = TransitionManager.Instance;
        if (!LeadsSomewhere || manager.IsTransition || manager.LastAddSceneName == sceneName)
        {
            return;
        }

        (transition ??= SceneObject.AddComponent<TransitionButton>()).Transition(sceneName);
    }
}
