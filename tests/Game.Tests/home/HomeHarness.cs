using System.Collections.Concurrent;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Determinism;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game.Tests.startup;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.home;

/// <summary>
/// The app on the home screen against the real local server, as a player past the tutorial (unless asked
/// otherwise). The device's clock starts at the server's, which stands still unless a test moves it. <see cref="Prepare"/> changes the player on the server before a start.
/// </summary>
internal sealed class HomeHarness : IDisposable
{
    /// <summary>A Monday noon.</summary>
    public static readonly DateTime Start = new(2026, 12, 14, 12, 0, 0);

    /// <param name="weeklyWindows">The restarted home shows the weekly war's windows, not seen yet.</param>
    /// <param name="information">The home chain may show the announcements.</param>
    /// <param name="serve">Changes the local server before the first start.</param>
    public HomeHarness(bool tutorial = false, Action<PlayerState>? prepare = null, bool tutorialScript = false, bool weeklyWindows = false, bool information = false, Action<LocalGameServer>? serve = null)
    {
        Road = new RoadHarness(tutorialScript) { ShowsInformation = information };
        serve?.Invoke(Road.Server);
        Road.Server.Clock.Set(Start);
        var restarts = !tutorial || prepare is not null;
        if (restarts && serve is null)
        {
            // What the first start leaves is the same for every such harness: walked once, then copied.
            var key = (tutorialScript, information);
            if (Registered.TryGetValue(key, out var kept))
            {
                kept.Restore(Road);
            }
            else
            {
                Register();
                Road.Stop();
                var taken = RoadSnapshot.Take(Road);
                if (!Registered.TryAdd(key, taken))
                {
                    taken.Dispose();
                }
            }
        }
        else
        {
            Register();
        }

        if (restarts)
        {
            Prepare(p =>
            {
                p.user_data.user_info.tutorial_flg = tutorial ? 0 : 1;
                prepare?.Invoke(p);
            });
            if (weeklyWindows)
            {
                Road.ShowWeeklyWindowsAgain();
            }

            Restart();
        }
    }

    /// <summary>The device and server a first start with registration leaves, by script and announcements.</summary>
    private static readonly ConcurrentDictionary<(bool Script, bool Information), RoadSnapshot> Registered = new();

    public RoadHarness Road { get; }

    public Host Host => Road.Host!;

    public ManualLocalClock Clock { get; private set; } = null!;

    public LocalGameServer Server => Road.Server;

    public APILoginData.UserInfo Info => UserDataManager.Instance.loginResponse!.user_data.user_info;

    public HomeManager Home => HomeManager.Instance!;

    public StaminaController Stamina => MainManager.Instance!.StaminaController!;

    public void Prepare(Action<PlayerState> change)
    {
        lock (Server.State.Gate)
        {
            change(Road.Player);
        }
    }

    /// <summary>Starts the app again and logs in to the home screen; popups of the home chain may be open.</summary>
    public void Restart()
    {
        Road.Start();
        UseClock();
        Road.TapTitle();
        Road.RunUntil(() => Road.Shown(SceneName.Home) && HomeManager.Instance is not null && !Road.Transition.IsTransition);
    }

    /// <summary>The "Game" scene is loaded and its hub awake.</summary>
    public bool InBattle => Host.Scenes.GetSceneByName(SceneName.Game) is not null && GameManager.Instance is { IsDestroyed: false } game && game.Host == Host;

    /// <summary>Waits for the reward popup, gives its message to <paramref name="seen"/> and closes it.</summary>
    public void CloseRewardPopup(Action<TreasureBoxObtainManager.OpenParam>? seen = null)
    {
        Road.WaitForPopup(SceneName.Treasure_Box_Obtain);
        var scene = Road.Transition.PopupStack.Peek().Scene;
        seen?.Invoke(Host.FindAll<TreasureBoxObtainManager>().First(m => m.SceneObject.Scene == scene).Param);
        var close = Host.FindAll<Button>().First(b => b.SceneObject.Name == "CloseButton" && b.SceneObject.Scene == scene && b.SceneObject.ActiveInHierarchy);
        Road.Finger.Tap(close);
        Road.RunUntil(() => !Road.Transition.IsTransition && !Road.Transition.PopupStack.Any(p => p.Scene == scene));
    }

    public void RunUntilSettled() => Road.RunUntil(() => Road.Settled);

    /// <summary>
    /// Plays the started battle with <paramref name="score"/> to its Result, closes the Result's reward popups and the
    /// Result, and waits until the next screen has come (its own popups may be opening).
    /// </summary>
    public void PlayToTheEnd(int score)
    {
        Road.RunUntil(() => InBattle && GameManager.Instance is { UnitController.IsBuilt: true });
        var game = GameManager.Instance!;
        game.ScoreController.AddScore(score);
        game.OnTimeOver();
        game.TransitionResult();
        Road.RunUntil(() => Host.Scenes.GetSceneByName(SceneName.Result) is not null && Road.Settled);
        // The Result's close button works once its count-ups have run.
        // Reward popups of the Result (a treasure box, a raid drop) are closed as they come.
        var close = Road.Find<Button>(SceneName.Result, "CloseButton");
        bool RewardOrClosed() => Road.OpenPopup == SceneName.Treasure_Box_Obtain || (Road.Settled && Road.Finger.TryTap(close));
        Road.RunUntil(RewardOrClosed);
        while (Road.OpenPopup == SceneName.Treasure_Box_Obtain)
        {
            CloseRewardPopup();
            Road.RunUntil(RewardOrClosed);
        }

        Road.RunUntil(() => Host.Scenes.GetSceneByName(SceneName.Result) is null && Road.Transition.LastAddSceneName is not null && !Road.Transition.IsTransition);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(float seconds)
    {
        var until = Host.Clock.Time + seconds;
        Road.RunUntil(() => Host.Clock.Time >= until, seconds + 1f);
    }

    public void Press(string scene, string name) => Road.Press(scene, name);

    /// <summary>Taps the header's menu button of the screen and waits until the switch to it has ended.</summary>
    public void Visit(string screen)
    {
        Press(SceneName.Main, screen + "Button");
        Road.RunUntil(() => Road.Transition.LastAddSceneName == screen && !Road.Transition.IsTransition);
    }

    public List<ReceivedRequest> Sent(string path) => Server.Requests.Where(r => r.Path == path).ToList();

    public T Read<T>(ReceivedRequest request)
        where T : class, new() => JsonRecord.Read<T>(request.Json!)!;

    public string Text(string scene, string name) => Road.Find<Label>(scene, name).Text;

    public void Dispose()
    {
        HomeRewardPopup.Opener = HomeRewardPopup.OpenObtainPopup;
        Road.Dispose();
    }

    private void Register()
    {
        Road.Start();
        UseClock();
        Road.RegisterThroughPopups();
        Road.RunToHome();
    }

    private void UseClock()
    {
        Clock = new ManualLocalClock(Server.Clock.Now, followsFrames: true);
        Host.LocalClock = Clock;
        Server.Clock.Set(Clock.Now);
    }
}
