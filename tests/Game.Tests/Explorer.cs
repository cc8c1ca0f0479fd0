using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Determinism;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Net;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game.Tests.startup;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests;

/// <summary>
/// A curious player on the whole app against the local server: each step it picks, by its seed, one of the
/// controls that answer a tap on the screen now (or a drag, a long press, the back key, a wait) and does it at
/// the control's screen point through the engine's input; now and then the server stalls, drops or refuses the
/// first request that step sends. Everything is on the manual clock, so a seed always plays the same game.
/// </summary>
internal sealed class Explorer : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly DateTime Monday = new(2026, 12, 14, 12, 0, 0);
    private static readonly TimeSpan WireWait = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StuckWait = TimeSpan.FromSeconds(10);
    private static readonly string[] Names = ["劉備", "関羽", "a", "", "長い長い長い長い名前です", "x😀y"];

    /// <summary>How long a usable button may stay under something else on a screen at rest.</summary>
    public const float CoveredLimit = 2f;

    /// <summary>Frames between two looks at what lies over the buttons.</summary>
    private const int CoverLookFrames = 30;

    private readonly Random _random;
    private readonly List<string> _steps = [];
    private readonly List<string> _exceptions = [];
    private readonly List<HttpExchange> _held = [];
    private readonly List<HttpExchange> _open = [];
    private FaultPlan? _plan;
    private int _idle;
    private Finger _finger = null!;
    private (string Path, int Stalls) _stalling;
    private readonly Dictionary<Component, (float Since, string By)> _covered = [];
    private string? _coverFault;
    private int _framesSinceCoverLook;

    public Explorer(int seed, bool veteran)
    {
        Seed = seed;
        _random = new Random(seed);
        Road = new RoadHarness(tutorialScript: !veteran);
        Road.Server.Clock.Set(Monday);
        Road.Server.GachaDraws.Seed(seed);
        Books = new ServerBooks(this);
        EngineLog.MessageReceived += Logged;
        HttpExchange.Started += Started;
        StartApp();
        if (veteran)
        {
            Road.RegisterThroughPopups("曹操");
            Road.RunToHome();
            lock (Road.Server.State.Gate)
            {
                var info = Road.Player.user_data.user_info;
                info.tutorial_flg = 1;
                info.free_num = 300;
                info.silver_num = 20000;
                info.level = 4;
                Road.Player.battle.play_count = 3;
                var user = Road.Player.user_data;
                foreach (var item in user.item_list)
                {
                    item.num = 3;
                }

                // Battles leave presents behind: crystals, coins, a ticket and a unit.
                user.present_list =
                [
                    .. user.present_list,
                    .. new[] { (1, 2001, 30), (1, 2002, 500), (1, 1003, 1), (2, user.unit_list[0].unit_id, 1) }.Select((p, i) => new APILoginData.PresentList
                    {
                        present_no = 100 + i,
                        present_type = p.Item1,
                        present_id = p.Item2,
                        num = p.Item3,
                        description = "勝利報酬",
                        present_at = "2026-12-13 12:00:00",
                        present_end_at = "2027-01-12 12:00:00",
                    }),
                ];
                Road.Server.State.Commit(Road.Player);
            }

            StartApp();
        }
    }

    public int Seed { get; }

    public RoadHarness Road { get; }

    public Host Host => Road.Host!;

    public ServerBooks Books { get; }

    public ManualLocalClock Clock { get; private set; } = null!;

    /// <summary>What was done so far, one line a step, to replay a seed by.</summary>
    public IReadOnlyList<string> Steps => _steps;

    public TransitionManager Transition => TransitionManager.Instance;

    public bool Logged(out string text)
    {
        text = string.Join(Environment.NewLine, _exceptions);
        return _exceptions.Count > 0;
    }

    /// <summary>Seed, the steps that led here and what went wrong.</summary>
    public string Report(string fault) =>
        $"seed {Seed.ToString(CultureInfo.InvariantCulture)}: {fault}{Environment.NewLine}steps:{Environment.NewLine}"
        + string.Join(Environment.NewLine, _steps.Select((s, i) => $"{(i + 1).ToString(CultureInfo.InvariantCulture),5} {s}"))
        + $"{Environment.NewLine}shown: " + string.Join(", ", Road.Trace.TakeLast(30));

    /// <summary>One step: maybe a fault for the first request it sends, then one action, then frames until things rest.
    /// Gives what went wrong with the touch itself, or nothing.</summary>
    public string? Step()
    {
        _plan = _random.Next(8) == 0 ? FaultPlan.Pick(_random) : null;
        var controls = Controls();
        _idle = controls.Count == 0 && !Transition.IsTransition ? _idle + 1 : 0;
        var action = Choose(controls);
        _steps.Add((_plan is { } plan ? "[" + plan.Name + "] " : "") + action.Label);
        string? fault = null;
        try
        {
            action.Act();
        }
        catch (Xunit.Sdk.XunitException missed)
        {
            fault = missed.Message;
        }

        RunFrames(action.Frames);
        action.Then?.Invoke();
        RunUntilQuiet(12);
        _plan = null;
        _stalling = default;

        // The stalls are let go: the server answers those still on the wire, and the step ends once it has.
        foreach (var released in _held.Where(e => !e.HasEnded))
        {
            Books.Faulted(PathOf(released), -1);
        }

        Road.Server.Faults.ClearAll();
        _held.Clear();
        WaitForTheWire();

        if (Host.Device.QuitRequested)
        {
            _steps.Add("(the app quit; started again)");
            StartApp();
        }

        return fault ?? TakeCoverFault();
    }

    /// <summary>What stayed over a usable button on a screen at rest for <see cref="CoveredLimit"/> seconds, once.</summary>
    private string? TakeCoverFault()
    {
        var fault = _coverFault;
        _coverFault = null;
        return fault;
    }

    /// <summary>Adds to the last step what the server took in during it, so two runs show where they went different ways.</summary>
    public void NoteRequests(IEnumerable<string> paths)
    {
        if (_steps.Count > 0 && string.Join(" ", paths) is { Length: > 0 } taken)
        {
            _steps[^1] += " -> " + taken;
        }

        if (_steps.Count > 0 && Road.Box is { } box)
        {
            _steps[^1] += " [box: " + box.messageText.Replace("\n", " ", StringComparison.Ordinal) + "]";
        }
    }

    /// <summary>Closes, backs and answers its way to "Home" or "Title" within a few actions.</summary>
    public bool GoHome(out string where)
    {
        // The tutorial leads the way itself, through its battle.
        for (var i = 0; i < (InTutorial ? 400 : 40); i++)
        {
            RunUntilQuiet(12);
            if (AtHomeOrTitle)
            {
                where = "";
                return true;
            }

            var way = WayHome();
            _steps.Add("home: " + way.Label);
            try
            {
                way.Act();
            }
            catch (Xunit.Sdk.XunitException missed)
            {
                where = missed.Message;
                return false;
            }

            RunFrames(way.Frames);
            way.Then?.Invoke();
            if (Host.Device.QuitRequested)
            {
                StartApp();
            }
        }

        where = Where();
        return AtHomeOrTitle;
    }

    /// <summary>Steps in a row on a resting screen where nothing answers a tap.</summary>
    public int IdleSteps => _idle;

    /// <summary>Starts the app again and taps its way through the title to a fresh login on "Home".</summary>
    public bool LogInAgain(out string where)
    {
        _steps.Add("(the app is started again to log in afresh)");
        StartApp();
        for (var i = 0; i < 60; i++)
        {
            RunUntilQuiet(30);
            if (Road.Shown(SceneName.Home) && AtHomeOrTitle)
            {
                where = "";
                return true;
            }

            var way = Controls().FirstOrDefault(c => c.Label.Contains("/StartButton at", StringComparison.Ordinal)) ?? WayHome();
            _steps.Add("login: " + way.Label);
            way.Act();
            RunFrames(way.Frames);
        }

        where = Where();
        return false;
    }

    public bool AtHomeOrTitle =>
        !Transition.IsTransition
        && (Host.Scenes.ActiveScene?.Name == SceneName.Title
            || (Transition.NowSceneName == SceneName.Home && Host.Scenes.GetSceneByName(SceneName.Home) is not null && Host.Scenes.GetSceneByName(SceneName.Game) is null));

    public static bool InTutorial => UserDataManager.IsExistInstance && UserDataManager.Instance.isTutorial;

    public bool InBattle => Host.Scenes.GetSceneByName(SceneName.Game) is not null;

    public string Where() =>
        $"scene {Host.Scenes.ActiveScene?.Name}, screen {Transition.NowSceneName}, popups [{string.Join(", ", Transition.PopupStack.Select(p => p.sceneName + ":" + p.State))}]"
        + (Road.Box is { } box ? ", box: " + box.messageText.Replace("\n", " ", StringComparison.Ordinal) : "")
        + ", controls: " + string.Join(", ", Controls().Select(c => c.Label).Take(12));

    public void Dispose()
    {
        HttpExchange.Started -= Started;
        EngineLog.MessageReceived -= Logged;
        Road.Dispose();
    }

    /// <summary>Runs frames until no transition runs and nothing is on the wire, at least <paramref name="minFrames"/>, at most ten seconds.</summary>
    public void RunUntilQuiet(int minFrames)
    {
        for (var i = 0; i < 600 && (i < minFrames || Transition.IsTransition); i++)
        {
            StepFrame();
        }
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            StepFrame();
        }
    }

    /// <summary>One frame of a sixtieth of a second, once no transfer is pending that the server answers;
    /// a transfer the server holds lets game time pass, as the device's clock would while it waits. No frame runs
    /// while it waits, not even an empty one: what the app does may depend on its frames alone, never on how long
    /// the machine took to answer.</summary>
    private void StepFrame()
    {
        WaitForTheWire();
        Road.Server.Clock.Set(Clock.Now);
        Host.Step(Frame);
        if (++_framesSinceCoverLook >= CoverLookFrames)
        {
            _framesSinceCoverLook = 0;
            LookForCoveredButtons();
        }
    }

    private void WaitForTheWire()
    {
        var since = DateTime.UtcNow;
        for (var seen = BackgroundWork.Ends; Waiting(); seen = BackgroundWork.Ends)
        {
            // A transfer that learns nothing for long is left to the app's own no-progress limit, as on a device.
            if (DateTime.UtcNow - since > StuckWait)
            {
                var stuck = _open.Where(e => !e.HasEnded).Except(_held).ToList();
                if (stuck.Count == 0)
                {
                    _steps.Add($"(the server holds {Road.Server.Faults.Held} transfers, {_held.Count} of them held here; the clock goes on)");
                    break;
                }

                _steps.Add("(no progress for a while on " + string.Join(", ", stuck.Select(e => e.Url)) + "; the clock goes on)");
                _held.AddRange(stuck);

                since = DateTime.UtcNow;
                continue;
            }

            Assert.True(DateTime.UtcNow - since < WireWait, Report(
                $"a transfer never ended: {HttpExchange.InFlight} on the wire ({string.Join(", ", _open.Where(e => !e.HasEnded).Select(e => e.Url))}), {_held.Count} held here and {Road.Server.Faults.Held} on the server, background work {BackgroundWork.Running}"));
            BackgroundWork.WaitForEnd(seen, TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>
    /// On a screen at rest every shown, usable button answers a tap at its centre. A button whose centre something
    /// else takes for <see cref="CoveredLimit"/> seconds of game time on end is a fault, named with what covers it.
    /// Only the front layer counts: the top popup when one is open (its backdrop covers what lies below on purpose,
    /// and its window the backdrop), else the Result when it lies over the battle, else every screen shown.
    /// </summary>
    private void LookForCoveredButtons()
    {
        if (!AtRest())
        {
            _covered.Clear();
            return;
        }

        var front = FrontLayer();
        var buttons = new List<Selectable>();
        var points = new List<Vector2>();
        foreach (var s in Host.FindAll<Selectable>())
        {
            // A popup's backdrop takes the taps around its window, which lies over its centre by design.
            if (s is IPointerClickHandler && s.IsInteractable() && front(s.SceneObject.Scene) && s.GetComponent<CloseButtonBackground>() is null
                && s.SceneObject.GetScreenRect() is { Width: > 0f, Height: > 0f } rect && OnScreen(rect.Center))
            {
                buttons.Add(s);
                points.Add(rect.Center);
            }
        }

        var hits = UIRaycaster.FrontTargets(Host, points);
        var now = Host.Clock.Time;
        var seen = new HashSet<Component>();
        for (var i = 0; i < buttons.Count; i++)
        {
            var (button, hit) = (buttons[i], hits[i]);
            if (ReferenceEquals(PointerEvents.FindHandler<IPointerClickHandler>(hit), button.SceneObject))
            {
                continue;
            }

            var by = hit is null ? "nothing (no picture takes the touch)" : TouchRecord.Describe(hit);
            seen.Add(button);
            if (!_covered.TryGetValue(button, out var covered) || covered.By != by)
            {
                _covered[button] = (now, by);
            }
            else if (now - covered.Since >= CoveredLimit && _coverFault is null)
            {
                _coverFault = $"{Name(button)} at {Point(points[i])} stays under {by} for {CoveredLimit.ToString(CultureInfo.InvariantCulture)} s on a screen at rest";
            }
        }

        foreach (var gone in _covered.Keys.Where(c => !seen.Contains(c)).ToList())
        {
            _covered.Remove(gone);
        }
    }

    // Nothing moves: no transition, no popup waiting or on its way, no effect playing, nothing on the wire.
    private bool AtRest() =>
        !Transition.IsTransition
        && Transition.OpenPopupQueue.Count == 0
        && Transition.PopupStack.All(p => p.State == PopupState.Open)
        && !Host.FindAll<TransitionBase>().Any(e => e.IsPlaying)
        && HttpExchange.InFlight == 0;

    private Func<Scene, bool> FrontLayer()
    {
        if (Transition.PopupStack.Count > 0)
        {
            var top = Transition.PopupStack.Peek();
            return scene => top.Scene is { } open ? ReferenceEquals(scene, open) : scene.Name == top.sceneName;
        }

        if (Host.Scenes.GetSceneByName(SceneName.Result) is { } result)
        {
            return scene => ReferenceEquals(scene, result);
        }

        return _ => true;
    }

    private bool OnScreen(Vector2 point) => point.X >= 0f && point.Y >= 0f && point.X <= Host.ScreenSize.X && point.Y <= Host.ScreenSize.Y;

    // Game time waits for every transfer the server answers, and for every one it is to hold until the server holds
    // it (one that came after the step's faults were cleared would be answered instead). The count is read before
    // the held ones are: one that ends between the two reads is waited for once more, never missed.
    private bool Waiting()
    {
        var inFlight = HttpExchange.InFlight;
        var holding = Road.Server.Faults.Held;
        _held.RemoveAll(e => e.HasEnded);
        _open.RemoveAll(e => e.HasEnded);
        return inFlight > _held.Count || holding != _held.Count || BackgroundWork.Running > 0 || AssetCheck.Running > 0;
    }

    private void StartApp()
    {
        Road.Start();
        Clock = new ManualLocalClock(Road.Server.Clock.Now, followsFrames: true);
        Host.LocalClock = Clock;
        Host.Random = new SeededRandomSource(_random.Next());
        _finger = new Finger(Host, StepFrame);
    }

    private void Logged(LogEntry entry)
    {
        if (entry.Type == LogType.Exception)
        {
            _exceptions.Add($"step {_steps.Count.ToString(CultureInfo.InvariantCulture)}: {entry.Text}{Environment.NewLine}{entry.StackTrace}");
        }
    }

    // The first request of a step takes the step's fault; a stall holds its resends as well, as many as planned.
    // The books count each request a fault took.
    private void Started(HttpExchange exchange)
    {
        _open.Add(exchange);
        var path = PathOf(exchange);
        if (_stalling.Stalls > 0 && _stalling.Path == path)
        {
            _stalling.Stalls--;
            _held.Add(exchange);
            Books.Faulted(path, 1);
            return;
        }

        if (_plan is not { } plan)
        {
            return;
        }

        _plan = null;
        Books.Faulted(path, 1);
        Road.Server.Faults.Set(path, plan.Fault, plan.Times);
        if (plan.Fault.Kind == ServerFaultKind.Stall)
        {
            _held.Add(exchange);
            _stalling = (path, plan.Times - 1);
        }
    }

    private string PathOf(HttpExchange exchange) =>
        exchange.Url.StartsWith(Road.Server.BaseAddress, StringComparison.Ordinal) ? exchange.Url[Road.Server.BaseAddress.Length..] : exchange.Url;

    private Action Choose(List<Action> controls)
    {
        var roll = _random.Next(100);
        if (roll < 3)
        {
            return new Action("back key", () => Host.Input.PressBackKey(), 12);
        }

        if (roll < 6 || controls.Count == 0)
        {
            var seconds = _random.Next(1, 31);
            return new Action($"wait {seconds.ToString(CultureInfo.InvariantCulture)} s", () => { }, seconds * 60);
        }

        // In a battle the board takes most of the fingers.
        var swaps = controls.Where(c => c.Swap).ToList();
        if (swaps.Count > 0 && _random.Next(10) < 8)
        {
            return swaps[_random.Next(swaps.Count)];
        }

        return controls[_random.Next(controls.Count)];
    }

    /// <summary>What answers a finger on the screen now: every control whose own centre hit-tests to it.</summary>
    public List<Action> Controls()
    {
        var candidates = new List<Component>();
        var points = new List<Vector2>();
        foreach (var c in Host.FindAll<Component>())
        {
            var usable = c switch
            {
                Selectable s => c is IPointerClickHandler && s.IsInteractable(),
                PuzzleDragController drag => drag.IsEnable,
                IPointerDownHandler or ScrollArea => true,
                _ => false,
            };
            if (usable && c.SceneObject.GetScreenRect() is { Width: > 0f, Height: > 0f } rect)
            {
                candidates.Add(c);
                points.Add(rect.Center);
            }
        }

        var front = UIRaycaster.FrontTargets(Host, points);
        var found = new List<Action>();
        var draggable = new List<(Component C, Vector2 At)>();
        for (var i = 0; i < candidates.Count; i++)
        {
            var (c, at, hit) = (candidates[i], points[i], front[i]);
            bool HitBy<T>()
                where T : class => ReferenceEquals(PointerEvents.FindHandler<T>(hit), c.SceneObject);

            switch (c)
            {
                case InputField { IsFocused: true } field when HitBy<IPointerClickHandler>():
                    var name = Names[_random.Next(Names.Length)];
                    found.Add(new Action($"type \"{name}\" into {Name(c)}", () =>
                    {
                        field.TypeText(name);
                        field.EndEdit();
                    }, 6));
                    break;
                case Selectable when HitBy<IPointerClickHandler>():
                    found.Add(Tap(c, at));
                    break;
                case LongPressTrigger when HitBy<IPointerDownHandler>():
                    found.Add(new Action($"long press {Name(c)} at {Point(at)}", () => Host.Input.Press(at), 45) { Then = () => Host.Input.Release() });
                    break;
                case PuzzleDragController when HitBy<IPointerDownHandler>():
                    var way = _random.Next(4);
                    var to = at + (way switch { 0 => Vector2.UnitX, 1 => -Vector2.UnitX, 2 => Vector2.UnitY, _ => -Vector2.UnitY } * GameScene.CellSize);
                    found.Add(new Action($"swap {Name(c)} {Point(at)}->{Point(to)}", () => _finger.Drag(c.SceneObject, to), 20) { Swap = true });
                    break;
                case IPointerDownHandler and not Selectable when HitBy<IPointerDownHandler>():
                    found.Add(Tap(c, at));
                    if (c is IDragHandler)
                    {
                        draggable.Add((c, at));
                    }

                    break;
                case ScrollArea when HitBy<IDragHandler>():
                    draggable.Add((c, at));
                    break;
            }
        }

        // A carried piece goes a little way, or onto another control (a unit onto a deck slot).
        foreach (var (c, at) in draggable)
        {
            var onto = found.Count > 0 && _random.Next(2) == 0 ? found[_random.Next(found.Count)] : null;
            var to = onto?.At ?? at + new Vector2(_random.Next(-300, 301), _random.Next(-300, 301));
            if (Vector2.Distance(at, to) < 3f * Host.Input.DragThreshold)
            {
                continue;
            }

            found.Add(new Action($"drag {Name(c)} {Point(at)}->{Point(to)}", () => _finger.Drag(c.SceneObject, to, 8), 30));
        }

        return found;
    }

    private Action Tap(Component c, Vector2 at) => new($"tap {Name(c)} at {Point(at)}", () => _finger.TapAt(at), 12) { At = at };

    private Action WayHome()
    {
        var controls = Controls();
        Action? Named(params string[] names) => names.Select(n => controls.FirstOrDefault(c => c.Label.StartsWith("tap ", StringComparison.Ordinal) && c.Label.Contains("/" + n + " at", StringComparison.Ordinal))).FirstOrDefault(c => c is not null);

        if (Road.Box is not null)
        {
            // The way out of a box: no where it asks (yes to the retire question), else its one button.
            return (InBattle ? Named("YesButton") : null) ?? Named("NoButton", "CloseButton", "DecideButton", "YesButton") ?? Wait();
        }

        if (InTutorial)
        {
            return controls.Count > 0 ? Choose(controls) : Wait();
        }

        if (Transition.PopupStack.Count > 0)
        {
            return Named("CloseButton", "RetireButton") ?? new Action("back key", () => Host.Input.PressBackKey(), 12);
        }

        if (Host.Scenes.GetSceneByName(SceneName.Result) is not null)
        {
            return Named("CloseButton") ?? Wait();
        }

        if (InBattle)
        {
            return Named("PauseButton") ?? Wait();
        }

        return new Action("back key", () => Host.Input.PressBackKey(), 12);
    }

    private static Action Wait() => new("wait 1 s", () => { }, 60);

    private static string Name(Component c)
    {
        var parts = new List<string>();
        for (var o = c.SceneObject; o is not null && parts.Count < 3; o = o.Parent)
        {
            parts.Add(o.Name);
        }

        parts.Reverse();
        return c.SceneObject.Scene.Name + ":" + string.Join("/", parts);
    }

    private static string Point(Vector2 p) => $"({p.X.ToString("0", CultureInfo.InvariantCulture)},{p.Y.ToString("0", CultureInfo.InvariantCulture)})";

    /// <summary>One thing a finger does, and how many frames to give it.</summary>
    public sealed class Action(string label, System.Action act, int frames)
    {
        public string Label { get; } = label;

        public System.Action Act { get; } = act;

        public int Frames { get; } = frames;

        /// <summary>Done after the frames (a held finger lifts).</summary>
        public System.Action? Then { get; init; }

        public bool Swap { get; init; }

        public Vector2? At { get; init; }
    }

    /// <summary>A server failure of one request: a stall (for one send or all three), a drop, a refusal or a reply that is none.</summary>
    private sealed record FaultPlan(string Name, ServerFault Fault, int Times)
    {
        public static FaultPlan Pick(Random random) => random.Next(8) switch
        {
            0 => new("stall once", ServerFault.Stall(), 1),
            1 => new("stall thrice", ServerFault.Stall(), 3),
            2 => new("drop", ServerFault.Drop(), 1),
            3 => new("refuse 500", ServerFault.HttpStatus(500), 1),
            4 => new("error page 503", ServerFault.ErrorPage(503), 1),
            5 => new("unreadable reply", random.Next(2) == 0 ? ServerFault.UnparsableBody() : ServerFault.UndecipherableParam(), 1),
            _ => new("refuse busy", ServerFault.ErrorRecord(1000900, "混雑しています"), 1),
        };
    }
}
