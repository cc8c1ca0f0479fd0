using PuzzleBattle.Engine;
using PuzzleBattle.Framework;
using PuzzleBattle.Game;
using PuzzleBattle.Game.data;
using PuzzleBattle.Game.net;
using PuzzleBattle.Server;

namespace PuzzleBattle.App;

/// <summary>
/// What the screen showed, for a run that ends before the scene it waited for or at its frame cap: the last scene
/// shown and the popup open on top of it, the message box that is up (or the last one that was), the last request
/// with its outcome, the last request or download that failed, the last downloaded file that could not be written, and
/// why the in-process server could not write its store.
/// </summary>
internal sealed class ScreenReport
{
    private readonly Host _host;
    private readonly LocalGameServer? _localServer;
    private WeakReference<PopupConfirmManager>? _box;
    private string _boxTitle = "";
    private string _boxText = "";

    // The open popups, the latest last: a popup is not a scene, and one closed below the top leaves the top where it was.
    private readonly List<string> _popups = new();

    public ScreenReport(Host host, LocalGameServer? localServer = null) => (_host, _localServer) = (host, localServer);

    /// <summary>The last whole scene, main screen or added scene shown.</summary>
    public string LastScene { get; private set; } = SceneName.Boot;

    /// <summary>The popup open on top, or null when none is open.</summary>
    public string? TopPopup => _popups.Count > 0 ? _popups[^1] : null;

    public void Shown(TransitionChange change)
    {
        switch (change.Kind)
        {
            case TransitionChangeKind.Scene:
                LastScene = change.SceneName;
                return;
            case TransitionChangeKind.PopupClosed:
                var at = _popups.LastIndexOf(change.SceneName);
                if (at >= 0)
                {
                    _popups.RemoveAt(at);
                }

                return;
        }

        _popups.Add(change.SceneName);
        if (change.SceneName == SceneName.Confirm
            && TransitionManager.Instance.PopupStack.FirstOrDefault(p => p.sceneName == SceneName.Confirm && p.State == PopupState.Open)?.Scene is { } scene
            && _host.FindAll<PopupConfirmManager>().FirstOrDefault(b => ReferenceEquals(b.SceneObject.Scene, scene)) is { } box)
        {
            _box = new WeakReference<PopupConfirmManager>(box);
            _boxTitle = box.info?.titleText ?? "";
            _boxText = AutoPlayer.OneLine(box.info?.messageText);
        }
    }

    /// <summary>"the last scene shown was 'Title'; the popup on top was 'Confirm'; the box 'エラー' is open: '…'; the last request: geturl: failed with …"
    /// (and "; the last failure: login: failed with …" when a request failed before the last one, "; the last write that
    /// failed: …/MasterData/mst_unit_0.txt: …" after such a write); <paramref name="withStore"/> false leaves out the
    /// store the in-process server could not write, for an end that has just said it.</summary>
    public string Describe(bool withStore = true)
    {
        var parts = new List<string> { $"the last scene shown was '{LastScene}'" };
        if (TopPopup is { } popup)
        {
            parts.Add($"the popup on top was '{popup}'");
        }

        if (_box is not null)
        {
            var state = _box.TryGetTarget(out var box) && !box.IsDestroyed ? "is open" : "was the last box shown";
            parts.Add($"the box '{_boxTitle}' {state}: '{_boxText}'");
        }
        else
        {
            parts.Add("no box was shown");
        }

        var last = RequestWatch.LastOutcome;
        parts.Add("the last request: " + (last ?? "none"));

        // A request answered after a failure (or a master file fetched outside the request road) hides what went wrong.
        if (FailedFetches.Last is { } failure && failure != last)
        {
            parts.Add("the last failure: " + failure);
        }

        // The download's box names no file: a folder that cannot be written is told here.
        if (FailedWrites.Last is { } write)
        {
            parts.Add("the last write that failed: " + write.TrimEnd('.'));
        }

        // The requests' boxes say only that the server failed; why is the in-process server's to tell.
        if (withStore && _localServer?.StoreWriteFailure is { } store)
        {
            parts.Add($"the local game server could not write its store {_localServer.State.Path}: {store.Words}");
        }

        return string.Join("; ", parts);
    }
}
