using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The auto-play button: after a confirm box (the battle paused meanwhile) auto play runs for the rest of the
/// battle. <see cref="AutoPlayOnStart"/> switches it on from outside, without the box.
/// </summary>
public class AutoButtonController : Component
{
    public const string ConfirmTitle = "確認";

    /// <summary>The question when the table text is missing.</summary>
    internal const string DefaultConfirmText = "オートモードにしますか？\nオートモードはバトル終了まで解除できません。";

    /// <summary>Every battle outside the tutorial starts with auto play on (the App's auto road).</summary>
    public static bool AutoPlayOnStart
    {
        get => AutoPlayOnStartOfHost.Value;
        set => AutoPlayOnStartOfHost.Value = value;
    }

    private static readonly HostLocal<bool> AutoPlayOnStartOfHost = new("AutoButtonController.AutoPlayOnStart", (bool)default, HostSlotLife.Kept);

    public Button? autoButton;
    public MasterTextSelector? confirmText;
    public Image? autoModeImage;
    public Sprite? autoModeDisableSprite;
    public Sprite? autoModeEnableSprite;
    public Sprite? autobuttonDisableSprite;

    public void OnPushAutoButton()
    {
        if (GameManager.Instance is not { } manager || manager.IsAutoMode || manager.IsGameFinish || UserDataManager.Instance.isTutorial)
        {
            return;
        }

        manager.PauseController.StartPause();
        var text = BattleTexts.Of(confirmText, DefaultConfirmText);
        PopupConfirmManager.CreateConfirmPopup(text, ConfirmTitle, OnConfirmYes, () => manager.PauseController.EndPause());
    }

    public void OnConfirmYes()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        if (manager.IsPause)
        {
            manager.PauseController.EndPause();
        }

        StartAutoPlay(manager);
    }

    /// <summary>The tutorial takes auto play back.</summary>
    public void CancelAutoMode()
    {
        GameManager.Instance?.AutoController?.StopAutoMode();
        if (autoButton is not null)
        {
            autoButton.Interactable = true;
        }

        SetSprite(autoModeDisableSprite);
    }

    public void AutoButtonDisable()
    {
        SetSprite(autobuttonDisableSprite);
        if (autoButton is not null)
        {
            autoButton.Interactable = false;
        }
    }

    protected override void OnStart()
    {
        if (AutoPlayOnStart && !UserDataManager.Instance.isTutorial && GameManager.Instance is { IsAutoMode: false } manager)
        {
            StartAutoPlay(manager);
        }
    }

    private void StartAutoPlay(GameManager manager)
    {
        manager.AutoController?.StartAutoMode();
        if (autoButton is not null)
        {
            autoButton.Interactable = false;
        }

        SetSprite(autoModeEnableSprite);
    }

    private void SetSprite(Sprite? sprite)
    {
        if (autoModeImage is not null)
        {
            autoModeImage.Sprite = sprite;
        }
    }
}
