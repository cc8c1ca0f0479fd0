using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Net;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game.Tests.data;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>
/// The "Organization" screen over "Main" for a player of the real local server, logged in with the sample
/// master tables. <see cref="Units"/> owns the player before login; "Unit_Status" is a bare popup that
/// records the unit handed to it.
/// </summary>
internal sealed class OrganizationFixture : IDisposable
{
    // The new player's three units (the first is the leader), then units the fixture adds.
    public const int A = 10000160;
    public const int B = 20000020;
    public const int C = 30000030;
    public const int D = 10000010;
    public const int E = 10000020;
    public const int F = 20000010;
    public const int G = 30000010;

    private readonly MasterFixture _master;
    private readonly Action<PopupConfirmManager.ConfirmInfo> _boxSeen;

    public OrganizationFixture(int[][]? decks = null, int currentDeck = 1, int[]? extraUnits = null, int[]? newUnits = null, TutorialImageManager.WindowType[]? seen = null, bool realStatus = false, bool pictures = false)
    {
        Host = new Host();
        GameCatalogue.Register(Host);
        Host.Scenes.Catalogue.Register(SceneName.Tutorial_Popup3, scene =>
        {
            SceneKit.BuildPopup(scene, SceneName.Tutorial_Popup3);
            ExplanationsShown.Add(DataMessenger.GetMessage<TutorialImageManager.WindowType>());
        });
        if (!realStatus)
        {
            Host.Scenes.Catalogue.Register(SceneName.Unit_Status, scene =>
            {
                SceneKit.BuildPopup(scene, SceneName.Unit_Status);
                StatusShown.Add(DataMessenger.GetMessage<APILoginData.UnitList>());
            });
        }
        _master = new MasterFixture(withHost: false).WithSample().Initialized();
        Server.Start();
        GameSettings.ApiUrl = Server.ApiBaseAddress;
        GameSettings.ResourceUrl = Server.ContentBaseAddress;
        Client = new WireClient(Server);
        Client.RegisterAndLogin();
        var player = Server.State.Find(int.Parse(Client.UserId, System.Globalization.CultureInfo.InvariantCulture))!.user_data;
        var owned = new[] { A, B, C }.Concat(extraUnits ?? [D, E, F, G]).ToArray();
        player.unit_list = owned.Select(id => new APILoginData.UnitList
        {
            unit_id = id,
            unit_level = 1,
            skill_level = 1,
            is_new = newUnits?.Contains(id) == true ? 1 : 0,
        }).ToArray();
        for (var i = 0; decks is not null && i < decks.Length; i++)
        {
            player.unit_deck.deck_list[i].deck_set_list = decks[i];
        }

        player.user_info.deck_no = currentDeck;
        foreach (var window in seen ?? [TutorialImageManager.WindowType.Organization, TutorialImageManager.WindowType.OrganizationDeck])
        {
            PlayerPrefsData.ClearTutorialPopup(window);
        }

        Model.loginResponse = Client.Login();
        Model.lastConnectDate = default;
        PlayerPrefsData.UserId = Client.UserId;
        Model.Initialize();
        Model.isTutorial = false;
        _boxSeen = Boxes.Add;
        ConnectionScreens.BoxRequested += _boxSeen;
        TransitionManager.Changed += OnChanged;

        if (pictures)
        {
            // The bundles the content host lists are fetched on first use, as after the title's asset check.
            ResourcesManager.Instance.ResourcesList = [.. Server.Content.Bundles.Select(b => b.ToEntry())];
        }

        Transition.LoadSceneFadeEffect(SceneName.Organization, true, null);
        RunUntil(() => Manager is not null && Settled);
        Host.RunFrames(2);
    }

    public Host Host { get; }

    public LocalGameServer Server { get; } = new LocalGameServer(ciphers: TestCipherKeys.Settings).RecordRequests();

    public WireClient Client { get; }

    public List<APILoginData.UnitList?> StatusShown { get; } = [];

    public List<PopupConfirmManager.ConfirmInfo> Boxes { get; } = [];

    public List<TutorialImageManager.WindowType> ExplanationsShown { get; } = [];

    public List<string> Trace { get; } = [];

    public UserDataManager Model => UserDataManager.Instance;

    public TransitionManager Transition => TransitionManager.Instance;

    public OrganizationManager Manager => OrganizationManager.Instance!;

    public OrganizationDeckController Page => Manager.CenterDeckController!;

    public bool Settled => !Transition.IsTransition && Transition.OpenPopupQueue.Count == 0 && HttpExchange.InFlight == 0;

    /// <summary>The unit ids the centre page's slots show, 0 for an empty slot.</summary>
    public int[] Slots => Page.deckUnits.Select(s => s.UnitData?.unit_id ?? 0).ToArray();

    /// <summary>The unit ids of a deck in the user model.</summary>
    public int[] DeckModel(int deckIndex) => Model.deck[deckIndex].deckUnitData.Select(u => u.UnitData.unit_id).ToArray();

    /// <summary>The decks the server received, in order.</summary>
    public List<APIUserDeckData.RequestData> DeckRequests() =>
        Server.Requests.Where(r => r.Path == "user/deck").Select(r => JsonRecord.Read<APIUserDeckData.RequestData>(r.Json!)!).ToList();

    /// <summary>The cell of the unit box's centre page that shows the unit.</summary>
    public OrganizationScrollUnit Cell(int unitId) =>
        Manager.scrollController.contentsTransform.Select(t => t.GetComponent<OrganizationScrollContent>()!)
            .Single(c => MathF.Abs(c.SceneObject.GetScreenRect().Center.X - 360f) < 1f)
            .units.Single(u => u.UnitData?.unit_id == unitId);

    public static Vector2 At(Component c) => c.SceneObject.GetScreenRect().Center;

    /// <summary>Picks a unit up from the box, carries it onto a slot of the centre page and lets go.</summary>
    public void Drop(int unitId, int slot)
    {
        var from = At(Cell(unitId));
        var to = At(Page.deckUnits[slot]);
        var input = Host.Input;
        input.Press(from);
        input.Move(from + new Vector2(0f, 60f));
        input.Move(Vector2.Lerp(from, to, 0.5f));
        input.Move(to);
        input.Release();
        Host.RunFrames(2);
    }

    public void Tap(Component target)
    {
        Host.Input.Tap(At(target));
        Host.RunFrames(2);
    }

    /// <summary>Taps the named object of a loaded scene at its screen point.</summary>
    public void Tap(string scene, string name)
    {
        var target = Host.Scenes.GetSceneByName(scene)!.GetRootObjects()
            .SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: false))
            .First(c => c.SceneObject.Name == name);
        Tap(target);
    }

    public void LongPress(Component target)
    {
        Host.Input.Press(At(target));
        Host.RunFrames(60);
        Host.Input.Release();
        Host.RunFrames(2);
    }

    /// <summary>Drags the deck pages sideways from the page's background by <paramref name="dx"/> and lets go.</summary>
    public void DragDecks(float dx, Component? from = null)
    {
        var start = from is null ? At(Page) + new Vector2(0f, 240f) : At(from);
        Host.Input.Drag(start, start + new Vector2(dx, 0f), steps: 6);
        Host.RunFrames(1);
        RunUntil(() => !Manager.deckScrollController.IsMoving);
        Host.RunFrames(2);
    }

    /// <summary>Asks for the switch to "Home" as a screen button does.</summary>
    public void Leave()
    {
        var effect = SceneObject.FindWithTag(TagName.Transition)!.GetComponent<TransitionBase>()!;
        Transition.TransitionMainScene(effect, SceneName.Home);
    }

    public void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var frames = 6000;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline && frames > 0, "not reached; shown: " + string.Join(", ", Trace));
            if (HttpExchange.InFlight > 0 || BackgroundWork.Running > 0)
            {
                Thread.Sleep(1);
                Host.Step(0f);
                continue;
            }

            frames--;
            Host.Step(1f / 60);
        }
    }

    public void Dispose()
    {
        TransitionManager.Changed -= OnChanged;
        ConnectionScreens.BoxRequested -= _boxSeen;
        Client.Dispose();
        Server.Dispose();
        _master.Dispose();
        Host.Dispose();
    }

    private void OnChanged(TransitionChange change) => Trace.Add($"{change.Kind} {change.SceneName}");
}
