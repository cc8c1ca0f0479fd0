using PuzzleBattle.Engine;
using PuzzleBattle.Framework;
using PuzzleBattle.Game;
using PuzzleBattle.Game.net;

namespace PuzzleBattle.App;

/// <summary>
/// What the screen showed, for a run that ends before the scene it waited for: the last scene or popup shown, the
/// message box that is up (or the last one that was), and the last request with its outcome.
/// </summary>
internal sealed class ScreenReport
{
    private readonly Host _host;
    private WeakReference<PopupConfirmManager>? _box;
    private string _boxTitle = "";
    private string _boxText = "";

    public ScreenReport(Host host) => _host = host;

    public string LastShown { get; private set; } = SceneName.Boot;

    public void Shown(TransitionChange change)
    {
        if (change.Kind == TransitionChangeKind.PopupClosed)
        {
            return;
        }

        LastShown = change.SceneName;
        if (change is { Kind: TransitionChangeKind.PopupOpened, SceneName: SceneName.Confirm }
            && TransitionManager.Instance.PopupStack.FirstOrDefault(p => p.sceneName == SceneName.Confirm && p.State == PopupState.Open)?.Scene is { } scene
            && _host.FindAll<PopupConfirmManager>().FirstOrDefault(b => ReferenceEquals(b.SceneObject.Scene, scene)) is { } box)
        {
            _box = new WeakReference<PopupConfirmManager>(box);
            _boxTitle = box.info?.titleText ?? "";
            _boxText = AutoPlayer.OneLine(box.info?.messageText);
        }
    }

    /// <summary>"the last scene shown was 'Title'; the box 'エラー' is open: '…'; the last request: geturl: failed with …".</summary>
    public string Describe()
    {
        var parts = new List<string> { $"the last scene shown was '{LastShown}'" };
        if (_box is not null)
        {
            var state = _box.TryGetTarget(out var box) && !box.IsDestroyed ? "is open" : "was the last box shown";
            parts.Add($"the box '{_boxTitle}' {state}: '{_boxText}'");
        }
        else
        {
            parts.Add("no box was shown");
        }

        parts.Add("the last request: " + (RequestWatch.LastOutcome ?? "none"));
        return string.Join("; ", parts);
    }
}
