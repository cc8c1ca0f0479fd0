/*
 * Checks the home screen's ring of deck units: how it turns under drags and arrow buttons, which
 * unit comes to the front, and what the caption and the header's marker then show. RingFixture
 * prepares master data, a player and a deck, registers a scene that builds the ring, and enters it
 * through TransitionManager. Tests act through Host.Input or OnButtonDown, call Settle to let the
 * turn finish, and read Ring, Caption or Trace. UserDataManager and TransitionManager are shared
 * by the whole process, so the fixture has to be disposed.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>A screen "RingScreen" over "Main" holding the home deck ring for a current deck of the given units.</summary>
internal sealed class RingFixture : IDisposable
{
    public const string RingScreen = "RingScreen";
    private static readonly int[] Units = [10000010, 10000020, 10000160, 20000020, 30000030, 30000010];

    private readonly MasterFixture _master;

    /// <summary>
    /// The first ids of Units, as many as asked for, go into deck 1, while the player owns the six
    /// of them whatever the deck holds. The login response is complete before model.Initialize
    /// runs, and the tutorial flag is set before the screen is built.
    /// </summary>
    public RingFixture(int units, bool tutorial = false)
    {
        Host = new Host();
        GameCatalogue.Register(Host);
        _master = new MasterFixture(withHost: false).WithSample().Initialized();
        var model = UserDataManager.Instance;
        var ids = Units.Take(units).ToArray();
        model.loginResponse = new APILoginData.ResponseData();
        model.loginResponse.user_data.user_info.deck_no = 1;
        model.loginResponse.user_data.unit_list = Units.Select(id => new APILoginData.UnitList { unit_id = id, unit_level = 1 }).ToArray();
        // A deck has six places and an unused one holds 0, so a deck of four units is four ids and
        // two zeros.
        model.loginResponse.user_data.unit_deck.deck_list =
        [
            new() { deck_no = 1, deck_set_list = [.. ids, .. Enumerable.Repeat(0, 6 - units)] },
        ];
        model.Initialize();
        model.isTutorial = tutorial;
        Host.Scenes.Catalogue.Register(RingScreen, scene =>
        {
            var screen = SceneKit.BuildScreen(scene, RingScreen);
            var area = SceneKit.Child(screen.Root, "DeckUnitRotation", new Vector2(720f, 480f), new Vector2(0f, 120f));
            Caption = SceneKit.Child(screen.Root, "SelectUnitInfo", new Vector2(400f, 60f), new Vector2(0f, -140f)).AddComponent<HomeSelectUnitInfo>();
            Caption.nameText = SceneKit.Text(Caption.SceneObject, "Name", "", Vector2.Zero);
            Display = DeckUnitRotation.Build(area, Caption);
        });
        // Subscribed before the first transition, so Trace also covers the way to the ring's own
        // screen.
        TransitionManager.Changed += OnChanged;
        TransitionManager.Instance.LoadSceneFadeEffect(RingScreen, true, null);
        // Display stays null until the scene's builder has run, so the wait cannot end before the
        // transition has produced the screen.
        Host.RunUntil(() => !TransitionManager.Instance.IsTransition && Display is not null, 600);
        Host.RunFrames(2);
    }

    public Host Host { get; }

    public DeckUnitRotation Display { get; private set; } = null!;

    public HomeSelectUnitInfo Caption { get; private set; } = null!;

    public CircleRotation Ring => Display.rotation;

    public List<string> Trace { get; } = [];

    public Vector2 Centre => Ring.SceneObject.GetScreenRect().Center;

    /// <summary>Drags the ring sideways by <paramref name="widths"/> ellipse widths and lets go.</summary>
    public void Drag(float widths)
    {
        // One width stands for a full turn: 0.25 turns the ring by π/2, which is one unit in a
        // ring of four.
        Host.Input.Drag(Centre, Centre + new Vector2(widths * Ring.radius.X, 0f), steps: 5);
        Host.RunFrames(1);
    }

    public void Settle() => Host.RunUntil(() => !Ring.IsSettling && !Ring.IsTurning, 2000);

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this fixture alive and go on
        // recording the transitions of later tests.
        TransitionManager.Changed -= OnChanged;
        _master.Dispose();
        Host.Dispose();
    }

    private void OnChanged(TransitionChange change) => Trace.Add($"{change.Kind} {change.SceneName}");
}

public sealed class DeckRotationTests
{
    private const float Quarter = MathF.PI / 2f;

    // Drags in ellipse widths, "<" and ">" the arrow buttons.
    [Theory]
    [InlineData(4, "0.25", 1, Quarter)]
    [InlineData(4, "0.1", 0, 0f)]
    [InlineData(4, "0.15", 1, Quarter)]
    [InlineData(4, "-0.15", 3, -Quarter)]
    [InlineData(4, "> >", 2, 2f * Quarter)]
    [InlineData(4, "<", 3, -Quarter)]
    [InlineData(6, "0.5", 3, MathF.PI)]
    [InlineData(1, "0.3 > 0.6", 0, 0f)]
    public void TheRingSettlesWithTheNearestUnitInFront(int units, string moves, int front, float radian)
    {
        // Four units stand 90 degrees apart, so the nearest one changes at 45: a drag of 0.1 (36
        // degrees) falls back to unit 0, and one of 0.15 (54 degrees) goes on to unit 1.
        using var f = new RingFixture(units);
        var reported = new List<int>();
        f.Ring.AddOnChangedCallback(reported.Add);

        foreach (var move in moves.Split(' '))
        {
            if (move is ">" or "<")
            {
                // Nothing settles between two moves, so the second press of "> >" comes right
                // after the first and must still count, which gives unit 2.
                f.Ring.OnButtonDown(move == ">" ? 1 : -1);
            }
            else
            {
                f.Drag(float.Parse(move, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        f.Settle();

        Assert.Equal(front, f.Ring.CurrentIndex);
        Assert.Equal(radian, NearestTurn(f.Ring.Radian, radian), 3);
        // Each report names a new front unit; the last is the one that stays.
        Assert.All(reported.Zip(reported.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        // LastOrDefault gives 0 for an empty list, which fits a ring that came back to unit 0
        // without a report.
        Assert.Equal(front == 0 ? 0 : front, reported.LastOrDefault());
        Assert.True(units > 1 || reported.Count == 0);
    }

    [Fact]
    public void TheFrontUnitIsBiggestOnTopAndInFullColourAndTheBackOnesAreGrey()
    {
        using var f = new RingFixture(4);
        var pictures = f.Ring.Images;
        var front = pictures[0];
        var back = pictures[2];

        Assert.Equal(new Vector3(0f, -80f, 0f), front.LocalPosition);
        Assert.Equal(0f, back.LocalPosition.X, 3);
        Assert.Equal(80f, back.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(500f, 500f), front.Rect.SizeDelta);
        Assert.Equal(-512f, back.Rect.SizeDelta.X, 3);
        // As the last of its siblings the front picture is drawn over the others.
        Assert.Equal(front.Parent!.ChildCount - 1, front.SiblingIndex);
        Assert.Equal(Color.White, front.GetComponent<Image>()!.Color);
        // The two units at the sides carry the back tint as well, not just the one opposite the
        // front.
        Assert.All(pictures.Skip(1), p => Assert.Equal(CircleRotation.BackTint, p.GetComponent<Image>()!.Color));
        Assert.Equal("ハヤテ", f.Caption.nameText!.Text);
    }

    [Fact]
    public void ARingBuiltAgainKeepsOneSetOfPicturesAndCallsItsCallbackOnce()
    {
        using var f = new RingFixture(4);
        var first = f.Ring.Images.ToArray();
        var calls = 0;
        f.Ring.AddOnChangedCallback(_ => calls++);
        // Held in a variable so that the same delegate can be added twice. One press then makes
        // two calls, one from the lambda above and one from this; a registration that counted
        // double would make three.
        Action<int> counted = _ => calls++;
        f.Ring.AddOnChangedCallback(counted);
        f.Ring.AddOnChangedCallback(counted);

        f.Display.Initialize();
        f.Display.Initialize();
        f.Ring.OnButtonDown(1);
        f.Settle();

        Assert.All(first, p => Assert.True(p.IsDestroyed));
        Assert.Equal(4, f.Ring.Images.Count);
        // Pictures kept from the first build and the first rebuild would bring this to twelve.
        Assert.Equal(4, f.Ring.SceneObject.GetChildren().Count(c => c.Name == "RotationUnit"));
        Assert.Equal(2, calls);
        Assert.Equal(1, f.Ring.CurrentIndex);
    }

    [Fact]
    public void AnEmptyDeckBuildsNothingReportsNothingAndHidesTheUnitInfo()
    {
        using var f = new RingFixture(0);
        var reported = new List<int>();
        f.Ring.AddOnChangedCallback(reported.Add);

        f.Drag(0.3f);
        f.Ring.OnButtonDown(1);
        f.Settle();

        Assert.Empty(f.Ring.Images);
        Assert.Empty(reported);
        Assert.False(f.Caption.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AShortTapOpensTheDeckScreenButNotWhileAPopupIsOpenNorAfterADrag()
    {
        using var f = new RingFixture(3);
        TransitionManager.Instance.LoadPopupScene(SceneName.Loading, null, null);
        f.Host.RunFrames(30);
        f.Drag(0.25f);
        var turnedUnderPopup = f.Ring.Radian;
        f.Host.Input.Tap(f.Centre);
        f.Host.RunFrames(30);
        // Trace goes on growing, so the state at this point is copied for the checks at the end.
        var underPopup = f.Trace.ToList();
        TransitionManager.Instance.ClosePopupScene(SceneName.Loading);
        f.Host.RunFrames(30);

        // A drag ends with a release over the ring, which must not be taken for a tap.
        f.Drag(0.2f);
        f.Settle();
        var afterDrag = f.Trace.ToList();
        f.Host.Input.Tap(f.Centre);
        f.Host.RunUntil(() => f.Trace.Contains("Scene Organization") && !TransitionManager.Instance.IsTransition, 600);

        Assert.Equal(0f, turnedUnderPopup);
        Assert.DoesNotContain("Scene Organization", underPopup);
        Assert.DoesNotContain("Scene Organization", afterDrag);
        Assert.Single(f.Trace, t => t == "Scene Organization");
    }

    [Fact]
    public void TheHeadersMarkerFollowsTheFrontUnitAndGoesWithTheDisplay()
    {
        using var f = new RingFixture(4);
        var icons = MainManager.Instance!.PartyIconController!;
        var shown = icons.activeBackground!.SceneObject.ActiveSelf;

        f.Ring.OnButtonDown(-1);
        f.Settle();
        // One step back from unit 0 of four is unit 3. The position is read now because destroying
        // the display hides the marker.
        var onThird = icons.activeBackground.SceneObject.Position == icons.images[3].SceneObject.Position;
        f.Display.SceneObject.Destroy();
        f.Host.RunFrames(1);

        Assert.True(shown);
        Assert.True(onThird);
        Assert.Equal("ホムラ", f.Caption.nameText!.Text);
        Assert.False(icons.activeBackground.SceneObject.ActiveSelf);
    }

    [Fact]
    public void InTheTutorialTheDisplayIsHidden()
    {
        using var f = new RingFixture(3, tutorial: true);

        Assert.False(f.Display.SceneObject.ActiveSelf);
        Assert.Empty(f.Ring.Images);
    }

    /// <summary>
    /// Takes away the whole turns that separate value from around, as one resting place has many
    /// angles. For value 3π/2 and around -π/2 the difference is one turn, so the result is -π/2.
    /// </summary>
    private static float NearestTurn(float value, float around)
    {
        var turn = 2f * MathF.PI;
        return value - (MathF.Round((value - around) / turn) * turn);
    }
}
