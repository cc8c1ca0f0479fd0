using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>Gives buttons and other scene components the transitions of <see cref="TransitionManager"/> with fixed arguments.</summary>
public sealed class TransitionButton : Component
{
    public TransitionBase? transition;

    /// <summary>The effect the latest main-screen switch used.</summary>
    public TransitionBase? TransitionEffect => transition;

    /// <summary>Switches the main screen with the current screen's effect; does nothing when no screen carries one.</summary>
    public void Transition(string sceneName)
    {
        var effect = SceneObject.FindWithTag(TagName.Transition)?.GetComponent<TransitionBase>();
        if (effect is null)
        {
            return;
        }

        transition = effect;
        TransitionManager.Instance.TransitionMainScene(effect, sceneName);
    }

    public void TransitionGame() => TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Game, false, null);

    public void TransitionFadeMainScene(string sceneName) => TransitionManager.Instance.LoadSceneFadeEffect(sceneName, true, null);

    public void TransitionPupup(string sceneName) => TransitionManager.Instance.LoadPopupScene(sceneName, null, null);

    /// <summary>Hands <paramref name="data"/> to the popup through <see cref="DataMessenger"/>, then opens it.</summary>
    public void TransitionPopupOpen(object? data, string sceneName)
    {
        DataMessenger.CreateInstance(data);
        TransitionManager.Instance.LoadPopupScene(sceneName, null, null);
    }

    public void TransitionPopupClose()
    {
        if (!TransitionManager.Instance.IsTransition)
        {
            TransitionManager.Instance.ClosePopup();
        }
    }
}
