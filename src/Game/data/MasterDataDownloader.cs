using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Net;

namespace PuzzleBattle.Game.data;

/// <summary>
/// Fetches the master files whose hash changed since they were stored (or all of them when the force
/// flag is set), several at once, each by a plain GET. Lives in the "Title" scene; the title road holds it.
/// </summary>
public class MasterDataDownloader : Component
{
    /// <summary>Attempts per file before the player is asked.</summary>
    public const int MaxRetry = 10;

    public const string RetryText = "通信に失敗しました。リトライしますか？";
    public static readonly string RetryTitle = PopupConfirmManager.ConfirmTitleString;

    private readonly List<Action> endCallbacks = new();
    private int runningCount;

    /// <summary>
    /// Adds <paramref name="callback"/> to the end callbacks (earlier ones stay) and fetches what is
    /// needed; the callbacks run once every file is stored, at once when nothing is needed.
    /// </summary>
    public void StartDownload(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        runningCount = 0;
        endCallbacks.Add(callback);
        var db = UserDataManager.Instance.loginResponse?.master_data.db_data
            ?? throw new InvalidOperationException("The master download needs the login reply.");
        var chosen = MasterDownloadPlan.Choose(db);
        runningCount = chosen.Count;
        foreach (var request in chosen)
        {
            StartTask(Download(request, 0));
        }

        if (runningCount > 0)
        {
            TransitionManager.Instance.LoadPopupScene(SceneName.Loading, null, null);
        }
        else
        {
            CallEnd();
        }
    }

    private IEnumerator Download(MasterFileRequest request, int attempt)
    {
        using (var exchange = HttpExchange.Get(request.Address))
        {
            while (!exchange.IsDone)
            {
                yield return null;
            }

            var problem = !Succeeded(exchange) ? exchange.Error ?? exchange.StatusLine ?? "no status line"
                : MasterDownloadPlan.Store(request, exchange.Text) ? null
                : "a reply that could not be kept";
            if (problem is not null)
            {
                FailedFetches.Note(request.Address, problem);
                Failed(request, attempt + 1, exchange);
                yield break;
            }
        }

        runningCount--;
        if (runningCount > 0)
        {
            yield break;
        }

        TransitionManager.Instance.ClosePopupScene(SceneName.Loading);
        yield return null;
        CallEnd();
    }

    private void Failed(MasterFileRequest request, int attempts, HttpExchange exchange)
    {
        if (attempts < MaxRetry)
        {
            StartTask(Download(request, attempts));
            return;
        }

        EngineLog.Info("URL: " + request.Address);
        EngineLog.Warning($"Master file {request.FileName} failed {attempts} times: {exchange.Error ?? exchange.StatusLine}");
        PopupConfirmManager.CreateConfirmPopup(RetryText, RetryTitle, () => StartTask(Download(request, 0)), () => StartTask(ReturnToTitle()));
    }

    // A scene change is refused while another transition runs ("Loading" may still be opening).
    private static IEnumerator ReturnToTitle()
    {
        while (TransitionManager.Instance.IsTransition)
        {
            yield return null;
        }

        TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Title, false, null);
    }

    /// <summary>A transport failure or a status other than 2xx is a failed attempt.</summary>
    private static bool Succeeded(HttpExchange exchange)
    {
        if (exchange.Error is not null)
        {
            return false;
        }

        var parts = (exchange.StatusLine ?? string.Empty).Split(' ');
        return parts.Length >= 2 && parts[1].Length == 3 && parts[1][0] == '2';
    }

    private void CallEnd()
    {
        foreach (var callback in endCallbacks.ToArray())
        {
            callback();
        }
    }
}
