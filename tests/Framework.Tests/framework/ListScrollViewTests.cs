/*
 * Drives a scrolling list frame by frame through a scripted subclass and checks where its rows end
 * up. NewList builds the view, its content object and the list component, and the first frames
 * then pull entries from Pages. Tests usually run two frames so that the first page is in, then
 * move the content by hand, send drag events or remove rows, and look at Rows, Contents and the
 * recorded calls. The expected heights, positions and scroll limits follow from rows 100 high in a
 * view 300 high.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Tests;

public sealed record ListEntry(int Id);

/// <summary>A row that remembers what it was given.</summary>
public sealed class ListRow : Component, IListScrollContent<ListEntry>
{
    public ListEntry? Entry;
    public int Index = -1;

    public void Initialize(ListScrollView<ListEntry> scrollView, ListEntry initData, int index)
    {
        Entry = initData;
        Index = index;
    }
}

/// <summary>A list whose pages are scripted steps; a null step waits a frame.</summary>
public sealed class ScriptedList : ListScrollView<ListEntry>
{
    public Func<int, IEnumerable<ListEntry?>> Pages = _ => Array.Empty<ListEntry?>();
    public List<int> Asked = new();
    public List<int[]> Deleted = new();

    /// <summary>
    /// This is not an iterator itself, so the request is recorded when the page is asked for and
    /// not when its first step is taken.
    /// </summary>
    protected override IEnumerable<ListEntry?> AddContentTask(int existCount)
    {
        Asked.Add(existCount);
        return Pages(existCount);
    }

    /// <summary>
    /// ToArray copies the ids at once, so later changes to the list cannot alter what was recorded.
    /// </summary>
    protected override void OnContentDeleted(IReadOnlyList<ListEntry> remaining) => Deleted.Add(remaining.Select(e => e.Id).ToArray());
}

public class ListScrollViewTests
{
    private const float RowHeight = 100f;
    private const float ViewHeight = 300f;

    /// <summary>
    /// The alpha is 0.8 and not 1, so a fade that multiplies the row's own alpha can be told from
    /// one that overwrites it with the scale.
    /// </summary>
    private static readonly Color RowColour = new(1f, 0.5f, 0.25f, 0.8f);

    /// <summary>
    /// The image sits on a child, so fading and touch blocking have to reach below the row's root.
    /// </summary>
    private static Template RowTemplate() => new("row", () =>
    {
        var row = new SceneObject("row");
        row.Rect.SizeDelta = new Vector2(400f, RowHeight);
        row.AddComponent<ListRow>();
        var picture = new SceneObject("picture");
        picture.SetParent(row, keepWorldPosition: false);
        picture.AddComponent<Image>().Color = RowColour;
        return row;
    }, new Vector2(400f, RowHeight));

    private static IEnumerable<ListEntry?> Entries(int from, int count) => Enumerable.Range(from, count).Select(i => new ListEntry(i));

    /// <summary>
    /// View and content both have their pivot at the top edge, so the content's local Y is the
    /// distance scrolled down and rows lie at negative Y. Unrestricted movement lets tests place
    /// the content out of bounds. The list's fields are set inside the template, before the first
    /// frame starts loading.
    /// </summary>
    private static ScriptedList NewList(Func<int, IEnumerable<ListEntry?>> pages, bool addContent = false)
    {
        var template = RowTemplate();
        var list = new Template("list", () =>
        {
            var view = new SceneObject("list");
            view.Rect.SizeDelta = new Vector2(400f, ViewHeight);
            view.Rect.Pivot = new Vector2(0.5f, 1f);
            var content = new SceneObject("content");
            content.SetParent(view, keepWorldPosition: false);
            content.Rect.AnchorMin = new Vector2(0.5f, 1f);
            content.Rect.AnchorMax = new Vector2(0.5f, 1f);
            content.Rect.Pivot = new Vector2(0.5f, 1f);
            content.Rect.SizeDelta = new Vector2(400f, 0f);
            content.LocalPosition = Vector3.Zero;
            var scroll = view.AddComponent<ScrollArea>();
            scroll.Content = content;
            scroll.Horizontal = false;
            scroll.Movement = ScrollMovement.Unrestricted;
            var l = view.AddComponent<ScriptedList>();
            l.contentTemplate = template;
            l.isAddContent = addContent;
            l.deleteAnimationSpeed = 0.25f;
            l.Pages = pages;
            return view;
        }).Instantiate();
        return list.GetComponent<ScriptedList>()!;
    }

    private static SceneObject Content(ScriptedList list) => list.Scroll.Content!;

    private static void MoveContent(ScriptedList list, float y) =>
        Content(list).LocalPosition = new Vector3(0f, y, 0f);

    [Fact]
    public void TemplatesTellTheirSizeBeforeAnInstanceExists()
    {
        using var fx = new FrameworkHost().AtHome();
        var built = 0;
        var declared = new Template("declared", () => { built++; return new SceneObject(); }, new Vector2(10f, 20f));
        var measured = new Template("measured", () =>
        {
            built++;
            var o = new SceneObject("m");
            o.Rect.SizeDelta = new Vector2(30f, 40f);
            return o;
        });

        // A declared size is answered without building anything. A template without one builds a
        // single instance to measure and remembers the result, so the second read leaves built at
        // 1.
        Assert.Equal(new Vector2(10f, 20f), declared.Size);
        Assert.Equal(0, built);
        Assert.Equal(new Vector2(30f, 40f), measured.Size);
        Assert.Equal(new Vector2(30f, 40f), measured.Size);
        Assert.Equal(1, built);
    }

    [Fact]
    public void APageStepThatWaitsAddsItsRowsTogetherWhenTheyCome()
    {
        using var fx = new FrameworkHost().AtHome();
        var list = NewList(_ => new ListEntry?[] { null, null, null, new(0), new(1) });
        var counts = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            fx.RunFrames(1);
            counts.Add(list.Contents.Count);
        }

        // The start step runs in the first frame; three waits later both rows arrive at once.
        Assert.Equal(new[] { 0, 0, 0, 2, 2, 2 }, counts);
        Assert.False(list.IsConnect);
        Assert.Equal(200f, Content(list).Rect.Height);
        var rows = list.Rows.Select(r => r.GetComponent<ListRow>()!).ToArray();
        Assert.Equal(new[] { 0, 1 }, rows.Select(r => r.Index));
        Assert.Equal(new[] { 0, 1 }, rows.Select(r => r.Entry!.Id));
        // Rows are placed by their centres: half a row down is -50, and one row further is -150.
        Assert.Equal(new[] { -50f, -150f }, list.Rows.Select(r => r.LocalPosition.Y));
    }

    // Rows 100 high, no gap, a view 300 high, edge zones 40 deep beyond half a row.
    [Theory]
    [InlineData(0f, 0, 1f, 0.5f, true)] // top edge exactly at the view's top
    [InlineData(0f, 2, 1f, 0.5f, true)] // bottom edge exactly at the view's bottom
    [InlineData(0f, 3, 0f, 0.5f, false)] // a whole row below: beyond the zone
    [InlineData(45f, 0, 0.5f, 0f, true)] // half out above: shrinks towards its bottom
    [InlineData(45f, 3, 0.3889f, 1f, true)] // sticking out below: shrinks towards its top
    [InlineData(45f, 4, 0f, 0.5f, false)]
    [InlineData(90f, 0, 0f, 0.5f, false)] // top h/2 + R above the view: hidden
    [InlineData(100f, 1, 1f, 0.5f, true)]
    [InlineData(100f, 3, 1f, 0.5f, true)]
    public void EdgeRowsShrinkFadeAndHide(float contentY, int row, float scale, float pivot, bool active)
    {
        // The expected scale is 1 minus the overhang divided by 90, which is half a row plus the
        // zone. With the content at 45, row 3 spans 255 to 355 below the view's top and hangs out
        // by 55, so 35/90 gives 0.3889; row 0 hangs out by 45 and gets 0.5. From an overhang of 90
        // on, the row is switched off.
        using var fx = new FrameworkHost().AtHome();
        var list = NewList(start => Entries(start, 5));
        fx.RunFrames(2);

        MoveContent(list, contentY);
        list.DrawUpdate();
        list.DrawUpdate(); // a second redraw from the shrunk placement lands on the same result

        var r = list.Rows[row];
        Assert.Equal(scale, r.LocalScale.X, 3);
        Assert.Equal(pivot, r.Rect.Pivot.Y);
        Assert.Equal(active, r.ActiveSelf);
        var picture = r.GetComponentInChildren<Image>(includeInactive: true)!;
        // At half scale the alpha is 0.8 × 0.5 = 0.4, while the red channel must stay as it was.
        Assert.Equal(RowColour.A * scale, picture.Color.A, 3);
        Assert.Equal(RowColour.R, picture.Color.R);
    }

    /// <summary>
    /// The scroll range is content height minus view height, 500 - 300 = 200, and the target stays
    /// within it: 149 goes to row 1, 150 to row 2, and 250 stops at 200. Content 200 high fits in
    /// the view, which leaves only 0.
    /// </summary>
    [Theory]
    [InlineData(-20f, 5, 500f, 0f)] // above the top
    [InlineData(149f, 5, 500f, 100f)] // nearest row boundary
    [InlineData(150f, 5, 500f, 200f)]
    [InlineData(250f, 5, 500f, 200f)] // past the last whole page
    [InlineData(50f, 2, 200f, 0f)] // shorter than the view
    public void AReleaseSnapsToWholeRows(float y, int count, float contentHeight, float target) =>
        Assert.Equal(target, ListScrollView<ListEntry>.SnapTarget(y, RowHeight, count, ViewHeight, contentHeight));

    [Theory]
    [InlineData(149f, 100f, 10)] // 5 a frame inside the list
    [InlineData(-60f, 0f, 5)] // three times as fast out of bounds
    public void TheSnapStepsTheContentUntilItLands(float from, float to, int frames)
    {
        using var fx = new FrameworkHost().AtHome();
        var list = NewList(start => Entries(start, 5));
        fx.RunFrames(2);
        MoveContent(list, from);

        // Releasing the drag starts the snap. The frame count is exact, as the list must still be
        // adjusting one frame earlier: from 149, nine steps of 5 reach 104 and the tenth is cut
        // short at 100.
        list.OnEndDrag(new PointerEventData());
        fx.RunFrames(frames - 1);
        Assert.True(list.IsAdjusting);
        fx.RunFrames(1);

        Assert.False(list.IsAdjusting);
        Assert.Equal(to, Content(list).LocalPosition.Y);

        // A new drag stops a snap at once.
        MoveContent(list, from);
        list.OnEndDrag(new PointerEventData());
        list.OnBeginDrag(new PointerEventData());
        fx.RunFrames(3);
        Assert.Equal(from, Content(list).LocalPosition.Y);
    }

    [Theory]
    [InlineData(true, new[] { 0, 5 })]
    [InlineData(false, new[] { 0 })]
    public void TheEndOfTheListAsksForOnePageAtATime(bool addContent, int[] asked)
    {
        using var fx = new FrameworkHost().AtHome();
        var release = false;
        // The first page comes at once; later ones wait, reading release again at each step, so
        // the test decides when they arrive.
        IEnumerable<ListEntry?> Page(int start)
        {
            if (start > 0)
            {
                while (!release)
                {
                    yield return null;
                }
            }

            foreach (var e in Entries(start, 5))
            {
                yield return e;
            }
        }

        var list = NewList(Page, addContent);
        fx.RunFrames(2);
        MoveContent(list, 200f); // the end of the list
        fx.RunFrames(2);
        // Leaving the end and coming back gives the list a second chance to ask; Asked must still
        // hold a single request for the page starting at 5.
        MoveContent(list, 150f);
        fx.RunFrames(2);
        MoveContent(list, 200f); // the end again while the page is still coming
        fx.RunFrames(2);

        Assert.Equal(asked, list.Asked);
        release = true;
        fx.RunFrames(2);
        Assert.Equal(asked.Length * 5, list.Contents.Count);
    }

    [Fact]
    public void OverlappingRemovalsRemoveExactlyTheirOwnRows()
    {
        using var fx = new FrameworkHost().AtHome();
        var list = NewList(start => Entries(start, 6));
        fx.RunFrames(2);

        list.DeleteContents(e => e.Id == 1);
        // Two frames leave the first removal unfinished, so the next one overlaps it while row 2
        // is still at index 2.
        fx.RunFrames(2);
        // Row 2 moves to index 1 when the first removal ends, before the second one ends.
        list.DeleteContents(e => e.Id is 2 or 5);
        // A row being removed stops taking touches at once, before another frame has run.
        Assert.False(list.Rows[2].GetComponentInChildren<Image>(includeInactive: true)!.RaycastTarget);
        fx.RunFrames(12);

        Assert.Equal(new[] { 0, 3, 4 }, list.Contents.Select(e => e.Id));
        // Each removal reports once, with what is left at that moment. Going by a remembered index
        // would take row 3 in place of row 2, because the first removal shifts the list.
        Assert.Equal(new[] { new[] { 0, 2, 3, 4, 5 }, new[] { 0, 3, 4 } }, list.Deleted);
        Assert.Equal(300f, Content(list).Rect.Height);
        Assert.Equal(new[] { -50f, -150f, -250f }, list.Rows.Select(r => r.LocalPosition.Y));
        Assert.All(list.Rows, r => Assert.Equal(1f, r.LocalScale.X));
    }

    [Fact]
    public void RemovingTwoRowsShrinksBothTogether()
    {
        using var fx = new FrameworkHost().AtHome();
        var list = NewList(start => Entries(start, 5));
        fx.RunFrames(2);
        // Scrolled by one row, rows 1 to 3 fill the view exactly, so edge shrinking plays no part
        // and a scale below 1 comes from the removal.
        MoveContent(list, 100f);
        list.DrawUpdate();

        list.DeleteContents(e => e.Id is 1 or 3);
        fx.RunFrames(2);
        Assert.Equal(list.Rows[1].LocalScale.X, list.Rows[3].LocalScale.X);
        Assert.InRange(list.Rows[1].LocalScale.X, 0.1f, 0.9f);
        fx.RunFrames(8);

        Assert.Equal(new[] { 0, 2, 4 }, list.Contents.Select(e => e.Id));
        // Both rows leave in one step, so there is one report and not one per row.
        Assert.Equal(new[] { new[] { 0, 2, 4 } }, list.Deleted);
        Assert.Equal(300f, Content(list).Rect.Height);
    }

    [Fact]
    public void UpdatedColoursOutliveLaterRedraws()
    {
        using var fx = new FrameworkHost().AtHome();
        var list = NewList(start => Entries(start, 5));
        fx.RunFrames(2);
        var picture = list.Rows[1].GetComponentInChildren<Image>()!;
        picture.Color = new Color(0f, 1f, 0f, 1f);

        // Hands the new colour to the list, which sets image colours itself when it redraws. Index
        // 9 lies past the five rows and must change nothing.
        list.UpdateColorInfo(list.Rows[1], 1);
        list.UpdateColorInfo(list.Rows[1], 9);
        // Row 1 is wholly inside the view at both positions, so its alpha has to end at the full
        // 1.
        MoveContent(list, 45f);
        list.DrawUpdate();
        MoveContent(list, 0f);
        list.DrawUpdate();

        Assert.Equal(new Color(0f, 1f, 0f, 1f), picture.Color);
    }
}
