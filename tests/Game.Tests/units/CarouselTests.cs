/*
 * Drives the paged carousels in a scripted scene and checks which pages the three panels, the
 * pager and the page callback end up on. CarouselFixture builds the scene inside a catalogue
 * callback, so loading it fills Scroll, Pager and Panels; a test then calls SetPageLength before
 * it moves anything. Drags go straight to MoveScroll and StartAdjustment without pointer input,
 * and Settle runs the host until the snap has ended. RecordingPage logs the indices it is given,
 * from which Shown and Centre read the screen. The fixture writes the shared UserDataManager,
 * whose deck number matters in deck mode.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>A panel that records the pages it was asked to draw.</summary>
internal sealed class RecordingPage : Component, IOrganizationScrollContent, IGachaProbabilityScrollContent
{
    public List<int> Drawn { get; } = [];

    /// <summary>
    /// A redraw replaces the page, so the last index drawn is the one on show; null tells a panel
    /// that was never drawn from one showing page 0.
    /// </summary>
    public int? Page => Drawn.Count == 0 ? null : Drawn[^1];

    public void InitializeContent(OrganizationScroll scroll, int index) => Drawn.Add(index);

    public void InitializeContent(GachaProbabilityScroll scroll, int index) => Drawn.Add(index);
}

/// <summary>A carousel of page width 600 with three recording panels and a pager, alone in a scene.</summary>
internal sealed class CarouselFixture<TScroll> : IDisposable where TScroll : PagedCarousel, new()
{
    public const float W = 600f;

    /// <summary>
    /// The login response with its deck number is in place before the scene is built. Load runs
    /// Build through the catalogue, and one frame then passes for the new components. The page
    /// count is left to the test.
    /// </summary>
    public CarouselFixture(float flickBound = 30f, bool deckMode = false, int currentDeck = 1)
    {
        Host = new Host();
        Log = EngineLog.Capture();
        UserDataManager.Instance.loginResponse = new APILoginData.ResponseData();
        UserDataManager.Instance.loginResponse.user_data.user_info.deck_no = currentDeck;
        Host.Scenes.Catalogue.Register("Carousel", _ => Build(deckMode, flickBound));
        Host.Scenes.Load("Carousel");
        Host.RunFrames(1);
    }

    private void Build(bool deckMode, float flickBound)
    {
        var scrollObject = new SceneObject("Scroll");
        Scroll = scrollObject.AddComponent<TScroll>();
        Scroll.root = new SceneObject("Root");
        Scroll.root.SetParent(scrollObject, keepWorldPosition: false);
        // The start page rests with the root half a page to the left, at -300. The drag test adds
        // W / 2 back to see whether the root stopped on a whole page.
        Scroll.root.LocalPosition = new Vector3(-W / 2f, 0f, 0f);
        Scroll.intervalWidth = W;
        Scroll.flickBound = flickBound;
        Scroll.autoMoveSpeed = 0.25f;
        Scroll.uiSettings = new UISettings();
        for (var j = 0; j < 3; j++)
        {
            var panel = new SceneObject("Panel" + j);
            panel.SetParent(Scroll.root, keepWorldPosition: false);
            Panels[j] = panel.AddComponent<RecordingPage>();
            Scroll.contentsTransform[j] = panel;
        }

        var pagerObject = new SceneObject("Pager");
        Pager = pagerObject.AddComponent<Pager>();
        Pager.pointTemplate = new Template("Dot", () => new SceneObject("Dot"));
        Pager.redPoint = new SceneObject("RedPoint");
        Pager.redPoint.SetParent(pagerObject, keepWorldPosition: false);
        Scroll.pager = Pager;
        if (Scroll is OrganizationScroll organization)
        {
            organization.useDeckModeScrollFlag = deckMode;
        }

        Scroll.onPageMoved += page => Moved.Add(page);
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public TScroll Scroll { get; private set; } = null!;

    public Pager Pager { get; private set; } = null!;

    public RecordingPage[] Panels { get; } = new RecordingPage[3];

    public List<int> Moved { get; } = [];

    /// <summary>The pages the panels show, left to right on the screen (null: never drawn).</summary>
    public int?[] Shown => Panels.OrderBy(p => p.SceneObject.Position.X).Select(p => p.Page).ToArray();

    /// <summary>The page of the panel over the view's centre.</summary>
    public int? Centre => Panels.Single(p => MathF.Abs(p.SceneObject.Position.X) < 1f).Page;

    /// <summary>The dot the red point sits on, or -1 under the pager itself.</summary>
    public int RedDot => Pager.points.IndexOf(Pager.redPoint.Parent!);

    /// <summary>Presses, drags by <paramref name="pages"/> page widths in a few steps and lets go; runs until it rests.</summary>
    public void Drag(float pages)
    {
        // MoveScroll takes the distance since the press, not since the last call: a drag of 0.6
        // pages passes 90, 180, 270 and 360. Passing equal steps of 90 would leave the root short
        // of the target.
        for (var i = 1; i <= 4; i++)
        {
            Scroll.MoveScroll(pages * W * i / 4f);
        }

        Scroll.StartAdjustment();
        Settle();
    }

    public void Settle() => Host.RunUntil(() => !Scroll.IsMoving, 600);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

public sealed class CarouselTests
{
    // Each drag is one press in page widths (+ right, the previous page); "<" and ">" are moves by code.
    [Theory]
    [InlineData(2, 30f, "", 0, "1 0 1")]
    [InlineData(2, 30f, "0.6", 1, "0 1 0")]
    [InlineData(2, 30f, "0.6 0.6", 0, "1 0 1")]
    [InlineData(5, 30f, "", 0, "4 0 1")]
    [InlineData(5, 300f, "0.4", 0, "4 0 1")]
    [InlineData(5, 100f, "0.4", 4, "3 4 0")]
    [InlineData(5, 300f, "-0.4", 0, "4 0 1")]
    [InlineData(5, 100f, "-0.4", 1, "0 1 2")]
    [InlineData(5, 300f, "-0.6", 1, "0 1 2")]
    [InlineData(5, 30f, "-0.9 -0.9 -0.9", 3, "2 3 4")]
    [InlineData(5, 300f, "-2.5", 3, "2 3 4")]
    [InlineData(5, 300f, "4.6", 0, "4 0 1")]
    [InlineData(5, 30f, "> > <", 1, "0 1 2")]
    [InlineData(5, 30f, "<", 4, "3 4 0")]
    [InlineData(7, 30f, "-0.7 -0.7 -0.7 -0.7 -0.7 -0.7 -0.7", 0, "6 0 1")]
    public void TheCentrePageAndPanelsFollowDragsFlicksAndMoves(int pages, float flickBound, string moves, int centre, string shown)
    {
        // A drag of 0.4 pages is 240 units, less than half a page, so flickBound decides: under a
        // bound of 300 it falls back to page 0, under 100 it turns the page. A drag of -0.6 is 360
        // and passes both. Page numbers wrap at both ends: 4.6 pages back from page 0 comes to
        // rest five pages away, which among five pages is page 0 again.
        using var f = new CarouselFixture<OrganizationScroll>(flickBound);
        f.Scroll.SetPageLength(pages);

        foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (move is ">" or "<")
            {
                // The sign is the direction in which the root moves, so -1 brings in the next
                // page, as a drag to the left does.
                f.Scroll.AutoPageScroll(move == ">" ? -1f : 1f);
                f.Settle();
            }
            else
            {
                f.Drag(float.Parse(move, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        Assert.Equal(centre, f.Centre);
        Assert.Equal(centre, f.Scroll.NowPage);
        Assert.Equal(centre, f.Scroll.CenterPage);
        Assert.Equal(shown, string.Join(' ', f.Shown));
        Assert.Equal(pages, f.Pager.points.Count);
        Assert.Equal(centre, f.RedDot);
        // With W / 2 added back, a root at rest is a multiple of 600 and leaves no remainder. A
        // negative multiple leaves -0, which adding 0f turns into 0.
        Assert.Equal(0f, ((f.Scroll.root.LocalPosition.X + (CarouselFixture<OrganizationScroll>.W / 2f)) % CarouselFixture<OrganizationScroll>.W) + 0f, 3);
    }

    [Fact]
    public void APageChangeRedrawsOnePanelAndTheSnapListensOnlyWhileItRuns()
    {
        using var f = new CarouselFixture<OrganizationScroll>();
        f.Scroll.SetPageLength(9);
        // Counted after SetPageLength has drawn the first pages, so the difference belongs to the
        // drag. From page 0 to page 1 the panels go from 8 0 1 to 0 1 2: two keep their page, and
        // the one with 8 is drawn again as 2.
        var before = f.Panels.Sum(p => p.Drawn.Count);

        f.Scroll.MoveScroll(-200f);
        f.Scroll.MoveScroll(-400f);
        f.Scroll.StartAdjustment();
        // Read before Settle, which returns once IsMoving is false.
        var listening = f.Scroll.IsMoving;
        f.Settle();

        Assert.True(listening);
        Assert.False(f.Scroll.IsMoving);
        Assert.Equal(before + 1, f.Panels.Sum(p => p.Drawn.Count));
        Assert.Equal([0, 1], f.Moved);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void WithFewerThanTwoPagesNothingScrollsAndTheCentreShowsPageZero(int pages)
    {
        using var f = new CarouselFixture<OrganizationScroll>();
        f.Scroll.SetPageLength(pages);
        var root = f.Scroll.root.LocalPosition;

        // Drag, release, move by code and update are tried in turn; the 30 frames give a snap
        // started by mistake time to shift the root.
        f.Scroll.MoveScroll(-450f);
        f.Scroll.StartAdjustment();
        f.Scroll.AutoPageScroll(1f);
        f.Scroll.UpdateScroll();
        f.Host.RunFrames(30);

        Assert.False(f.Scroll.IsScrollEnable);
        Assert.Equal(root, f.Scroll.root.LocalPosition);
        // Even with no pages at all the centre panel is drawn with page 0, while its neighbours
        // stay undrawn.
        Assert.Equal([null, 0, null], f.Shown);
        Assert.Equal([0], f.Moved);
        Assert.DoesNotContain(f.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void ADragThatStopsARunningSnapFollowsTheFingerWithoutAJolt()
    {
        using var f = new CarouselFixture<OrganizationScroll>();
        f.Scroll.SetPageLength(5);
        f.Scroll.MoveScroll(-240f);
        f.Scroll.StartAdjustment();
        f.Host.RunFrames(3);
        var during = f.Scroll.root.LocalPosition.X;

        // The new press has to end the snap and take the root's present position as its origin.
        // Counting the 12 units from the rest position or from the first drag's start would make
        // the root jump.
        f.Scroll.MoveScroll(12f);

        Assert.False(f.Scroll.IsMoving);
        Assert.Equal(during + 12f, f.Scroll.root.LocalPosition.X, 3);
    }

    [Fact]
    public void DeckModeCentresTheCurrentDeckAndKeepsItsOffsetWhenTheCurrentDeckChanges()
    {
        // Deck numbers count from 1 and pages from 0, so current deck 3 opens on page 2.
        using var f = new CarouselFixture<OrganizationScroll>(deckMode: true, currentDeck: 3);
        f.Scroll.SetPageLength(5);
        var atStart = (f.Centre, f.Scroll.NowPage, f.RedDot, string.Join(' ', f.Shown));
        f.Scroll.UpdateScroll();
        var updated = f.Centre;

        // A deck sent while paging makes another deck current; the pages stay where they are.
        UserDataManager.Instance.loginResponse!.user_data.user_info.deck_no = 1;
        // A drag of 0.6 pages to the left goes from page 2 to page 3. UpdateScroll must not pull
        // the centre to page 0, though deck 1 is now the current one.
        f.Drag(-0.6f);
        f.Scroll.UpdateScroll();

        Assert.Equal((2, 2, 2, "1 2 3"), atStart);
        Assert.Equal(2, updated);
        Assert.Equal((3, 3, 3), (f.Centre, f.Scroll.NowPage, f.RedDot));
        Assert.Equal("2 3 4", string.Join(' ', f.Shown));

        // Setting the page count again counts from the deck current now, for the root where it stands.
        f.Scroll.SetPageLength(5);
        // The root stands one page left of where it began, so page 0 of deck 1 plus that one page
        // gives page 1.
        Assert.Equal((1, 1, 1), (f.Centre, f.Scroll.NowPage, f.RedDot));
    }

    [Fact]
    public void ThePagerKeepsOneDotPerPageAndTheRedPointOnAKeptDot()
    {
        using var f = new CarouselFixture<OrganizationScroll>();
        f.Scroll.SetPageLength(5);
        f.Scroll.AutoPageScroll(1f);
        f.Settle();
        var onFour = f.RedDot;

        // The root still stands one page to the right: page -1 wraps to 4 among five pages and to
        // 2 among three.
        f.Scroll.SetPageLength(3);
        var three = (f.Pager.points.Count, f.RedDot, f.Centre);
        f.Scroll.SetPageLength(0);
        f.Host.RunFrames(1);

        Assert.Equal(4, onFour);
        Assert.Equal((3, 2, (int?)2), three);
        Assert.Empty(f.Pager.points);
        // With no dots left the red point hangs under the pager again; as the child of a removed
        // dot it would have gone with it.
        Assert.Same(f.Pager.SceneObject, f.Pager.redPoint.Parent);
        Assert.False(f.Pager.redPoint.IsDestroyed);
    }

    [Fact]
    public void TheProbabilityCarouselPagesAsTheOtherWithoutDeckMode()
    {
        using var f = new CarouselFixture<GachaProbabilityScroll>();
        // Set before SetPageLength, which is when deck mode counts from the current deck. Starting
        // on page 0 shows that this carousel takes no notice of it.
        UserDataManager.Instance.loginResponse!.user_data.user_info.deck_no = 3;
        f.Scroll.SetPageLength(4);
        var start = string.Join(' ', f.Shown);

        f.Drag(-0.6f);

        Assert.Equal("3 0 1", start);
        Assert.Equal(1, f.Centre);
        Assert.Equal(1, f.RedDot);
    }
}
