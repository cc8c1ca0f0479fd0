using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>
/// Gives the device's back key one meaning per screen: close the top popup, offer to quit on the title, home
/// and download screens, close the Result scene, nothing in a battle, else back to "Home".
/// Lives for the whole run on the object tagged "BackKey".
/// </summary>
public sealed class BackKeyController : Component
{
    public const string QuitMessage = "ゲームを終了しますか";

    /// <summary>Makes the one back-key object of the run.</summary>
    public static BackKeyController Create()
    {
        var obj = new SceneObject(nameof(BackKeyController)) { Tag = TagName.BackKey };
        return obj.AddComponent<BackKeyController>();
    }

    /// <summary>Presses the first usable close button of the scene, exactly as a tap would.</summary>
    public void ClickCloseButton(string sceneName)
    {
        foreach (var obj in SceneObject.FindAllWithTag(TagName.CloseButton))
        {
            if (obj.Scene.Name != sceneName || !obj.ActiveInHierarchy)
            {
                continue;
            }

            var button = obj.GetComponent<Button>();
            if (button is not null && button.IsInteractable())
            {
                button.Press();
                return;
            }
        }
    }

    protected override void OnCreate()
    {
        Tag = TagName.BackKey;
        SceneObject.MarkPersistent();
    }

    protected override void OnUpdate()
    {
        if (!Host.Input.BackKeyDown)
        {
            return;
        }

        var transition = TransitionManager.Instance;
        if (transition.PopupStack.Count > 0)
        {
            ClickCloseButton(transition.PopupStack.Peek().sceneName);
            return;
        }

        var activeScene = Host.Scenes.ActiveScene?.Name;
        var now = transition.NowSceneName;
        if (activeScene == SceneName.Title || now == SceneName.Home || now == SceneName.DownLoading)
        {
            PopupConfirmManager.CreateConfirmPopup(QuitMessage, () => Host.Device.Quit());
            return;
        }

        if (now == SceneName.Result)
        {
            ClickCloseButton(SceneName.Result);
            return;
        }

        if (activeScene == SceneName.Game)
        {
            return;
        }

        var effect = SceneObject.FindWithTag(TagName.Transition)?.GetComponent<TransitionBase>();
        if (effect is not null)
        {
            transition.TransitionMainScene(effect, SceneName.Home);
        }
    }
}
