/*
 * Shows the price and held amount of a draw and reports the player's answer through callbacks. The
 * opener leaves a ConfirmInfo in DataMessenger, which OnStart reads to fill the labels and icons.
 * A button press records the answer in closeParam and asks for the popup to close; OnDestroy then
 * runs the matching callback.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>"GachaConfirm": the price of the draw; the chosen action runs once the popup has closed.</summary>
public class GachaConfirmManager : Component
{
    private static readonly Action Nothing = static () => { };

    public SceneObject? noneHaveNumRoot;
    public SceneObject? existHaveNumRoot;
    public Image[] consumeIcons = [];
    public Label[] consumeNumTexts = [];
    public Label? haveNumText;
    public ConfirmInfo? info;
    public CloseState closeParam = CloseState.None;

    public enum CloseState
    {
        None = 0,
        Yes = 1,
        No = 2,
    }

    protected override void OnStart()
    {
        // Without a message the popup falls back to a blank ConfirmInfo, whose callbacks do
        // nothing, so both buttons still close it.
        info = DataMessenger.GetMessage<ConfirmInfo>() ?? new ConfirmInfo();
        foreach (var icon in consumeIcons)
        {
            icon.Sprite = info.itemSprite;
            icon.Color = Color.White;
        }

        foreach (var text in consumeNumTexts)
        {
            text.Text = info.price.ToString(CultureInfo.InvariantCulture);
        }

        // The two roots are alternatives: isShowHaveNum decides which one is visible.
        existHaveNumRoot?.SetActive(info.isShowHaveNum);
        noneHaveNumRoot?.SetActive(!info.isShowHaveNum);
        if (haveNumText is not null)
        {
            haveNumText.Text = "所持数" + info.haveNum.ToString(CultureInfo.InvariantCulture) + "枚";
        }
    }

    public void OnYesButton() => Close(CloseState.Yes);

    public void OnNoButton() => Close(CloseState.No);

    protected override void OnDestroy()
    {
        // The answer is copied and reset before the callback runs, so it is handled once. If the
        // popup is destroyed without an answer, closeParam is still None and neither callback
        // runs.
        var chosen = closeParam;
        closeParam = CloseState.None;
        if (chosen == CloseState.Yes)
        {
            info?.onYesButton();
        }
        else if (chosen == CloseState.No)
        {
            info?.onNoButton();
        }
    }

    private void Close(CloseState state)
    {
        var transition = TransitionManager.Instance;
        // The first answer wins: a second press while the popup is closing cannot turn Yes into
        // No.
        if (transition.IsTransition || closeParam != CloseState.None)
        {
            return;
        }

        closeParam = state;
        transition.ClosePopupScene();
    }

    public sealed class ConfirmInfo
    {
        public Sprite? itemSprite;
        public int price;
        public int haveNum;
        public bool isShowHaveNum;
        public Action onYesButton = Nothing;
        public Action onNoButton = Nothing;
    }
}
