using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>
/// The game's message box, the popup scene "Confirm". The pressed button's action runs from the box's destroy
/// step, so after the box has closed, left the popup stack and released the lock.
/// </summary>
public sealed class PopupConfirmManager : Component
{
    /// <summary>The default title.</summary>
    public static readonly string ConfirmTitleString = "確認";

    /// <summary>Drawing depth the builders give a box that must show above everything.</summary>
    public const int TopCameraDepth = 20;

    public Label? titleText;
    public Label? messageText;
    public Label? yesButtonText;
    public Label? noButtonText;
    public Label? decideButtonText;
    public Label? closeButtonText;
    public SceneObject? yesButton;
    public SceneObject? noButton;
    public SceneObject? decideButton;
    public SceneObject? closeButton;
    public Camera? cameraDepth;
    public ConfirmInfo? info;
    public CloseState closeParam = CloseState.None;
    private bool _closing;

    /// <summary>The pressed button.</summary>
    public enum CloseState
    {
        None = 0,
        Yes = 1,
        No = 2,
        Decide = 3,
        Close = 4,
    }

    public static void CreateConfirmPopup(string messageText, Action onYesButton) =>
        CreateConfirmPopup(messageText, ConfirmTitleString, onYesButton);

    public static void CreateConfirmPopup(string messageText, string titleText, Action onYesButton) =>
        CreateConfirmPopup(messageText, titleText, onYesButton, static () => { });

    public static void CreateConfirmPopup(string messageText, string titleText, Action onYesButton, Action onNoButton) =>
        CreateConfirmPopup(new ConfirmInfo
        {
            messageText = messageText,
            titleText = titleText,
            onYesButton = onYesButton,
            onNoButton = onNoButton,
        });

    public static void CreateClosePopup(string messageText, Action onCloseButton) =>
        CreateClosePopup(messageText, ConfirmTitleString, onCloseButton, false);

    public static void CreateClosePopup(string messageText, string titleText, Action onCloseButton, bool cameraFlag) =>
        CreateConfirmPopup(new ConfirmInfo
        {
            messageText = messageText,
            titleText = titleText,
            onCloseButton = onCloseButton,
            infoCameraDepth = cameraFlag ? TopCameraDepth : 0,
        });

    public static void CreateDecidePopup(string messageText, Action onDecideButton) =>
        CreateDecidePopup(messageText, ConfirmTitleString, onDecideButton);

    public static void CreateDecidePopup(string messageText, string titleText, Action onDecideButton) =>
        CreateConfirmPopup(new ConfirmInfo
        {
            messageText = messageText,
            titleText = titleText,
            onDecideButton = onDecideButton,
        });

    /// <summary>Hands <paramref name="info"/> to the box and opens it (or queues it behind a running transition).</summary>
    public static void CreateConfirmPopup(ConfirmInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        DataMessenger.CreateInstance(info);
        TransitionManager.Instance.LoadPopupScene(SceneName.Confirm, null, null);
    }

    public void OnYesButton() => Choose(CloseState.Yes);

    public void OnNoButton() => Choose(CloseState.No);

    public void OnDecideButton() => Choose(CloseState.Decide);

    public void OnCloseButton() => Choose(CloseState.Close);

    protected override void OnStart()
    {
        info = DataMessenger.GetMessage<ConfirmInfo>();
        if (info is null)
        {
            // Opened without a request: still let the player close it.
            EngineLog.Error("The message box was opened without its request.");
            info = new ConfirmInfo { titleText = ConfirmTitleString, onCloseButton = static () => { } };
        }

        SetText(titleText, info.titleText, always: true);
        SetText(messageText, info.messageText, always: true);
        SetText(yesButtonText, info.yesButtonText, always: false);
        SetText(noButtonText, info.noButtonText, always: false);
        SetText(decideButtonText, info.decideButtonText, always: false);
        SetText(closeButtonText, info.closeButtonText, always: false);
        if (info.infoCameraDepth != 0)
        {
            if (cameraDepth is not null)
            {
                cameraDepth.Depth = info.infoCameraDepth;
            }

            // Popups draw on overlay canvases, so the box also moves in front of every popup (under the fade).
            if (GetComponent<Canvas>() is { } canvas)
            {
                canvas.SortingOrder = TransitionFade.FadeSortingOrder - 1;
            }
        }

        Show(yesButton, info.onYesButton);
        Show(noButton, info.onNoButton);
        Show(decideButton, info.onDecideButton);
        Show(closeButton, info.onCloseButton);
    }

    protected override void OnDestroy()
    {
        var request = info;
        if (request is null)
        {
            return;
        }

        var action = request.ActionOf(closeParam);
        if (closeParam == CloseState.None)
        {
            request.Dismissed?.Invoke();
            return;
        }

        action?.Invoke();
    }

    // A press while the lock is held is recorded for a later press to replace; once a press has begun the close,
    // that is the box's answer and a second tap before the box has gone changes nothing.
    private void Choose(CloseState state)
    {
        if (_closing)
        {
            return;
        }

        closeParam = state;
        var transition = TransitionManager.Instance;
        if (!transition.IsTransition)
        {
            _closing = true;
            info?.Chosen?.Invoke(info.ActionOf(state));
            transition.ClosePopupScene();
        }
    }

    private static void SetText(Label? label, string? text, bool always)
    {
        if (label is not null && (always || !string.IsNullOrEmpty(text)))
        {
            label.Text = text ?? string.Empty;
        }
    }

    private static void Show(SceneObject? button, Action? callback)
    {
        if (callback is not null)
        {
            button?.SetActive(true);
        }
    }

    /// <summary>The request of one message box; a button shows exactly when its callback is set.</summary>
    public sealed class ConfirmInfo
    {
        public string titleText = string.Empty;
        public string messageText = string.Empty;
        public string yesButtonText = string.Empty;
        public string noButtonText = string.Empty;
        public string decideButtonText = string.Empty;
        public string closeButtonText = string.Empty;
        public int infoCameraDepth;
        public Action? onYesButton;
        public Action? onNoButton;
        public Action? onDecideButton;
        public Action? onCloseButton;

        /// <summary>Runs when the box goes without a button having been pressed (a whole-scene load took it).</summary>
        public Action? Dismissed { get; set; }

        /// <summary>Runs when a button is pressed, with the action that will run once the box has gone.</summary>
        public Action<Action?>? Chosen { get; set; }

        internal Action? ActionOf(CloseState state) => state switch
        {
            CloseState.Yes => onYesButton,
            CloseState.No => onNoButton,
            CloseState.Decide => onDecideButton,
            CloseState.Close => onCloseButton,
            _ => null,
        };
    }
}
