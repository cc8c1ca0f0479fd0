using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game.Tests.startup;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>A new player's app on the home screen against the real local server, for the unit, gacha and shop screens.</summary>
internal sealed class UnitsHarness : IDisposable
{
    private readonly LogCapture _log = EngineLog.Capture();

    public UnitsHarness()
    {
        try
        {
            // What a registration leaves is the same for every harness: walked once, then copied, and logged in again.
            if (Registered is { } kept)
            {
                kept.Restore(Road);
            }
            else
            {
                Road.Start();
                Road.RegisterThroughPopups();
                Road.RunToHome();
                Road.Stop();
                var taken = RoadSnapshot.Take(Road);
                if (Interlocked.CompareExchange(ref Registered, taken, null) is not null)
                {
                    taken.Dispose();
                }
            }

            Road.Start();
            Road.TapTitle();
            Road.RunToHome();
            Road.Server.GachaDraws.Seed(1);
            UserDataManager.Instance.isTutorial = false;
            PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.StatusWindow);

            // The text tables load in the background after the login; the screens under test read them.
            // Their decipher runs on worker threads, so the wait is in real time as well.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (ResourcesManager.Instance.GetResources<MasterTextData>(TextMasterDataManager.AssetBundleName, TextMasterDataManager.ConfirmPopupData) is null)
            {
                Assert.True(DateTime.UtcNow < deadline, "the text tables did not load");
                Thread.Sleep(1);
                Host.Step(1f / 60);
            }
        }
        catch
        {
            // xunit disposes nothing whose constructor failed: the app and its static hooks go here.
            _log.Dispose();
            Road.Dispose();
            throw;
        }
    }

    private static RoadSnapshot? Registered;

    public RoadHarness Road { get; } = new();

    public LocalGameServer Server => Road.Server;

    public Host Host => Road.Host!;

    public APILoginData.UserData User => UserDataManager.Instance.loginResponse!.user_data;

    public APILoginData.UserData ServerUser => Road.Player.user_data;

    public IReadOnlyList<LogEntry> Log => _log.Entries;

    /// <summary>Requests to <paramref name="path"/> since the start, as JSON bodies.</summary>
    public List<string> Sent(string path) => Server.Requests.Where(r => r.Path == path).Select(r => r.Json ?? "").ToList();

    public void RunUntil(Func<bool> condition, float maxGameSeconds = 60f)
    {
        try
        {
            Road.RunUntil(condition, maxGameSeconds);
        }
        catch (Xunit.Sdk.XunitException failure)
        {
            var cache = string.Join(",", ResourcesManager.Instance.CachedBundles.Select(b => b.Name)) + " loading " + string.Join(",", ResourcesManager.Instance.LoadingSlots.Where(l => l is not null).Select(l => l!.ToString()));
            throw new Xunit.Sdk.XunitException(failure.Message + "; cache: " + cache + "; logged: " + string.Join(" | ", _log.Entries.Where(e => e.Type >= LogType.Error).Select(e => e.Text)));
        }
    }

    public void Settle() => RunUntil(() => Road.Settled || (Road.OpenPopup is not null && !Road.Transition.IsTransition && Road.Transition.OpenPopupQueue.Count == 0));

    public void RunSeconds(float seconds) => RunUntil(StopAfter(seconds));

    /// <summary>Switches the main screen over "Main", as the header's menu does.</summary>
    public void ShowScreen(string screen)
    {
        RunUntil(() => Road.Settled);
        var effect = SceneObject.FindWithTag(TagName.Transition)!.GetComponent<TransitionBase>()!;
        var left = new[] { Road.Transition.NowSceneName }.Where(n => n.Length > 0 && n != SceneName.Main && n != screen).ToArray();
        Road.Transition.TransitionMainScene(effect, screen);
        RunUntil(() => Road.Settled && Loaded(screen) && !left.Any(Loaded));
    }

    /// <summary>Hands <paramref name="message"/> over and waits until the popup is open on top.</summary>
    public void OpenPopup(string popup, object? message)
    {
        if (message is not null)
        {
            DataMessenger.CreateInstance(message);
        }

        Road.Transition.LoadPopupScene(popup, null, null);
        Road.WaitForPopup(popup);
    }

    /// <summary>Closes the top popup once no transition runs, and waits until it has gone.</summary>
    public void ClosePopup()
    {
        RunUntil(() => !Road.Transition.IsTransition);
        var count = Road.Transition.PopupStack.Count;
        Road.Transition.ClosePopupScene();
        RunUntil(() => !Road.Transition.IsTransition && Road.Transition.PopupStack.Count < count);
    }

    public T Find<T>(string scene, string name)
        where T : Component => Road.Find<T>(scene, name);

    /// <summary>An object of the scene by name (one that carries a component).</summary>
    public SceneObject Object(string scene, string name) => Road.Find<Component>(scene, name).SceneObject;

    public void Press(string scene, string name) => Road.Press(scene, name);

    public void WaitForPopup(string popup) => Road.WaitForPopup(popup);

    /// <summary>Waits for the message box, checks its text and presses the button.</summary>
    public void AnswerBox(string message, Func<PopupConfirmManager, Action> button) => Road.AnswerBox(message, button);

    public string Text(int confirmTextId) => TextMasterDataManager.Instance.GetMasterTextConfirmPopupDataText(confirmTextId);

    /// <summary>Both the client's and the server's owned count of an item become <paramref name="num"/>.</summary>
    public void GiveItem(int itemId, int num)
    {
        UserDataManager.Instance.SetItemInfo(itemId, num);
        var held = Array.Find(ServerUser.item_list, i => i.item_id == itemId);
        if (held is null)
        {
            ServerUser.item_list = [.. ServerUser.item_list, new APILoginData.ItemList { item_id = itemId, num = num }];
        }
        else
        {
            held.num = num;
        }
    }

    /// <summary>The client's record of an owned unit and the server's take the same values.</summary>
    public APILoginData.UnitList SetUnit(int unitId, Action<APILoginData.UnitList> change)
    {
        var unit = Array.Find(User.unit_list, u => u.unit_id == unitId)!;
        change(unit);
        Array.Find(ServerUser.unit_list, u => u.unit_id == unitId)!.Set(unit);
        return unit;
    }

    public int Item(int itemId) => Array.Find(User.item_list, i => i.item_id == itemId)?.num ?? 0;

    public bool Loaded(string scene) => Host.Scenes.LoadedScenes.Any(s => s.Name == scene);

    public void Dispose()
    {
        try
        {
            // Picture loads of the framework's facade wait in a list of its own that outlives the app: they end here.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (BraskoSkeleton.Resource.ResourceLoadAsyncMonitor.PendingCount > 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
                Host.Step(1f / 60);
            }

            Assert.DoesNotContain(_log.Entries, e => e.Type == LogType.Exception);
        }
        finally
        {
            _log.Dispose();
            Road.Dispose();
        }
    }

    private Func<bool> StopAfter(float seconds)
    {
        var until = Host.Clock.Time + seconds;
        return () => Host.Clock.Time >= until;
    }
}
