using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>The "Ingame_Pause" popup's hub: its retire button.</summary>
public class PauseManager : Component
{
    public PauseRetireButtonController retireController = null!;

    public PauseRetireButtonController RetireController => retireController;
}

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

/// <summary>The battle's texts from the game tables, with the battle's own wording when a table lacks them.</summary>
public static class BattleTexts
{
    /// <summary>The confirm-box table row of the retire question.</summary>
    public const int RetireTextId = 101;

    /// <summary>The confirm-box table row of the auto-play question.</summary>
    public const int AutoTextId = 102;

    public static string Of(MasterTextSelector? selector, string fallback)
    {
        if (selector is null || selector.masterName.Length == 0 || !ResourcesManager.IsExistInstance
            || ResourcesManager.Instance.GetResources<MasterTextData>(TextMasterDataManager.AssetBundleName, selector.masterName) is null)
        {
            return fallback;
        }

        return selector.GetString() is { Length: > 0 } text ? text : fallback;
    }
}
