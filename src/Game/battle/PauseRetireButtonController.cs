using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>The retire button of the pause popup: after a yes the battle is left for "Home", its result never reported.</summary>
public class PauseRetireButtonController : Component
{
    public const string DefaultRetireText = "リタイアしますか？\nこのバトルの結果は記録されません。";

    public TransitionButton? transitionButton;
    public MasterTextSelector? textSelector;

    public void OnRetireButtonClicked() =>
        PopupConfirmManager.CreateConfirmPopup(BattleTexts.Of(textSelector, DefaultRetireText), OnConfirmRetire);

    public void OnConfirmRetire()
    {
        Host.Clock.TimeScale = 1f;
        if (transitionButton is not null)
        {
            transitionButton.TransitionFadeMainScene(SceneName.Home);
        }
        else
        {
            TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Home, true, null);
        }
    }
}
