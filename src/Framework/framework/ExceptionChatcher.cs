using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

/// <summary>
/// Turns an uncaught exception into the message box "不明なエラーです", whose close fades back to "Title".
/// One box at a time: while a box is waiting, shown or its return to "Title" runs, further exceptions
/// (an exception that repeats every frame) open nothing more.
/// </summary>
public sealed class ExceptionChatcher : Component
{
    internal const string UnknownErrorMessage = "不明なエラーです";

    private bool _boxPending;
    private bool _handling;

    /// <summary>Whether a box is waiting or shown, or its return to "Title" has not ended yet.</summary>
    internal bool IsBoxPending => _boxPending;

    /// <summary>Makes the one catcher of the run.</summary>
    public static ExceptionChatcher Create() => new SceneObject(nameof(ExceptionChatcher)).AddComponent<ExceptionChatcher>();

    public void HandleException(string logString, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || _boxPending || _handling)
        {
            return;
        }

        _handling = true;
        try
        {
            _boxPending = true;
            var info = new PopupConfirmManager.ConfirmInfo
            {
                titleText = PopupConfirmManager.ConfirmTitleString,
                messageText = UnknownErrorMessage,
                onCloseButton = ReturnToTitle,
                Dismissed = () => _boxPending = false,
            };
            PopupConfirmManager.CreateConfirmPopup(info);
        }
        catch (Exception ex)
        {
            // Reported below the exception level so the report cannot call the catcher again.
            _boxPending = false;
            EngineLog.Error($"The error box could not be opened: {ex.Message}");
        }
        finally
        {
            _handling = false;
        }
    }

    protected override void OnCreate() => SceneObject.MarkPersistent();

    protected override void OnEnable() => EngineLog.MessageReceived += OnMessage;

    protected override void OnDisable() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(LogEntry entry)
    {
        // The log event is process-wide and outlives a host that was shut down without disable steps.
        if (IsDestroyed)
        {
            EngineLog.MessageReceived -= OnMessage;
            return;
        }

        // The log is written from worker threads too; the box and the scene change belong to the main thread.
        if (entry.Type == LogType.Exception && Environment.CurrentManagedThreadId != Host.MainThreadId)
        {
            Host.Post(() =>
            {
                if (!IsDestroyed)
                {
                    HandleException(entry.Text, entry.StackTrace, entry.Type);
                }
            });
            return;
        }

        HandleException(entry.Text, entry.StackTrace, entry.Type);
    }

    private void ReturnToTitle()
    {
        if (!IsActiveAndEnabled)
        {
            _boxPending = false;
            return;
        }

        StartTask(ReturnToTitleSteps());
    }

    // A fade asked for while another transition holds the lock would be refused, so wait for the lock first.
    private IEnumerator ReturnToTitleSteps()
    {
        var transition = TransitionManager.Instance;
        while (transition.IsTransition)
        {
            yield return null;
        }

        transition.LoadSceneFadeEffect(SceneName.Title, false, () => _boxPending = false);
    }
}
