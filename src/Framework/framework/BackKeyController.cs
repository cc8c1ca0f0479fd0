using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>
/// Gives the device's back key one meaning per screen: close the top popup, offer to quit on the title, home
/// and download screens, close the Result scene, nothing in a battle, else back to "Home".
/// Lives for the whole run on the object tagged "BackKey".
/// </summary>
public sealed class BackKeyController : Component
{
    internal const string QuitMessage = "ゲームを終了しますか";

    /// <summary>Makes the one back-key object of the run.</summary>
    public static BackKeyController Create()
    {
        var obj = new SceneObject(nameof(BackKeyController)) { Tag = TagName.BackKey };
        return obj.AddComponent<BackKeyController>();
    }

    /// <summary>Presses the first usable close button of the scene, exactly as a tap would.</summary>
    public void ClickCloseButton(string sceneName) => ClickCloseButton(o => o.Scene.Name == sceneName);

    /// <summary>Presses the first usable close button of that loaded scene: of two popups of one name (two message
    /// boxes), only this one answers.</summary>
    public void ClickCloseButton(Scene scene) => ClickCloseButton(o => ReferenceEquals(o.Scene, scene));

    private static void ClickCloseButton(Func<SceneObject, bool> ofScene)
    {
        foreach (var obj in SceneObject.FindAllWithTag(TagName.CloseButton))
        {
            if (!ofScene(obj) || !obj.ActiveInHierarchy)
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
            var top = transition.PopupStack.Peek();
            if (top.Scene is { } scene)
            {
                ClickCloseButton(scene);
            }
            else
            {
                ClickCloseButton(top.sceneName);
            }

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
