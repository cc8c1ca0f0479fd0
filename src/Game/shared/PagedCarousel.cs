using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Game.shared;

/// <summary>
/// An endless horizontal carousel of N pages on three recycled panels. The root rests at x = k·w − w/2; its
/// position index p = ⌊(x + w)/w⌋ (wrapped into 0..N−1) shows page (N + d − p) wrapped at the centre, d being
/// the page offset of <see cref="PageOffset"/> (0 unless the carousel counts its pages from somewhere else).
/// Moving the root one page to the right shows the previous page. A drag moves the root; a release snaps it to
/// the nearest page (or one page on after a flick); a move by code eases it one page.
/// </summary>
public abstract class PagedCarousel : Component
{
    public const int contentsSize = 3;

    public SceneObject root = null!;
    public float intervalWidth = 600f;
    public float flickBound = 30f;
    public float autoMoveSpeed = 0.3f;
    public UISettings uiSettings = null!;
    public Pager? pager;
    public SceneObject[] contentsTransform = new SceneObject[contentsSize];
    public UIEvent onScrollMoved = new();
    public UIEvent onScrollEnded = new();
    public Action<int> onPageMoved = _ => { };

    protected int centerIndex;
    protected bool isScrollEnable;
    protected float previousDistance;
    protected float moveDirection = -1f;
    protected int pageIndex;
    protected int totalPage;
    protected float autoMoveStartTime;
    protected float autoMoveFromPos;
    protected float autoMoveToPos;
    protected float autoMoveDuration;
    protected bool isAutoMoveAnimation;

    // The unwrapped position index the panels are drawn for, so a long step recycles once per page passed.
    private long drawnPosition;
    private Action? adjustmentUpdate;

    public SceneObject[] ContentsTransform => contentsTransform;

    /// <summary>Which of the three panels is at the centre (0..2).</summary>
    public int CenterIndex => centerIndex;

    internal int TotalPage => totalPage;

    internal bool IsScrollEnable => isScrollEnable;

    /// <summary>Whether a snap or a move by code is running.</summary>
    internal bool IsMoving => UpdateManager.IsListening(adjustmentUpdate);

    /// <summary>The page at the centre now.</summary>
    internal int CenterPage => Wrap(totalPage + PageOffset - pageIndex, totalPage);

    /// <summary>The offset d of the page order (0: page 0 rests at x = −w/2).</summary>
    protected virtual int PageOffset => 0;

    /// <summary>The offset handed to the pager with the page count; −1 keeps the pager's page.</summary>
    protected virtual int PagerDeckPage => -1;

    /// <summary>Sets the page count N, sets the pager up and draws the panels for where the root is.</summary>
    public virtual void SetPageLength(int length)
    {
        totalPage = Math.Max(0, length);
        pager?.SetPageLength(totalPage, PagerDeckPage);
        Initialize();
    }

    /// <summary>Moves the root by the change of <paramref name="distance"/> (the pointer's distance from its press).</summary>
    public void MoveScroll(float distance)
    {
        if (!isScrollEnable)
        {
            return;
        }

        if (StopAdjustment())
        {
            // The stopped move's last step is no drag distance: the drag goes on from here without a jolt.
            previousDistance = 0f;
        }

        var change = distance - previousDistance;
        MoveRoot(root.LocalPosition.X + change);
        if (change != 0f)
        {
            moveDirection = -MathF.Sign(change);
        }

        previousDistance = distance;
        onScrollMoved.Invoke();
        Redraw();
    }

    /// <summary>Snaps to the rest position of the page interval the root is in; a flick goes half a page further.</summary>
    public void StartAdjustment()
    {
        if (!isScrollEnable)
        {
            return;
        }

        var w = intervalWidth;
        var target = root.LocalPosition.X;
        if (MathF.Abs(previousDistance) > flickBound)
        {
            target += w / 2f * MathF.Sign(previousDistance);
        }

        target = (w * MathF.Ceiling(target / w)) - (w / 2f);
        StartMove(target, eased: false);
    }

    /// <summary>Moves one page by code: +1 moves the root right (the previous page), −1 left.</summary>
    public void AutoPageScroll(float direction)
    {
        if (!isScrollEnable)
        {
            return;
        }

        var w = intervalWidth;
        var x = root.LocalPosition.X;
        var target = (w * MathF.Truncate((x + (w * MathF.Sign(direction)) + (w / 2f)) / w)) - (w / 2f);
        StartMove(target, eased: true);
    }

    /// <summary>Redraws the three panels for the pages they show now.</summary>
    public void UpdateScroll()
    {
        if (!isScrollEnable)
        {
            if (totalPage > 0)
            {
                DrawPanel(centerIndex, 0);
            }

            return;
        }

        for (var i = -1; i <= 1; i++)
        {
            DrawPanel(Wrap(centerIndex + i, contentsSize), Wrap(i + totalPage + PageOffset - pageIndex, totalPage));
        }
    }

    /// <summary>The position index of a root at <paramref name="x"/>, unwrapped.</summary>
    public long PositionOf(float x) => intervalWidth <= 0f ? 0 : (long)Math.Floor((x + intervalWidth) / intervalWidth);

    /// <summary>t − ⌊t/n⌋·n: the index wrapped into 0..n−1 (0 when n is 0).</summary>
    public static int Wrap(long t, int n) => n <= 0 ? 0 : (int)(((t % n) + n) % n);

    /// <summary>Draws page <paramref name="page"/> on panel <paramref name="panel"/>.</summary>
    protected abstract void DrawPanel(int panel, int page);

    /// <summary>Takes the content component of each panel.</summary>
    protected abstract void CollectContents();

    protected override void OnDestroy()
    {
        StopAdjustment();
        base.OnDestroy();
    }

    private void Initialize()
    {
        CollectContents();
        StopAdjustment();
        previousDistance = 0f;
        pageIndex = 0;
        centerIndex = 1;
        drawnPosition = PositionOf(root.LocalPosition.X);
        ResetPanels();
        if (totalPage < 2)
        {
            isScrollEnable = false;
            DrawPanel(1, 0);
            onPageMoved(0);
            return;
        }

        isScrollEnable = true;
        pageIndex = Wrap(drawnPosition, totalPage);
        for (var j = 0; j < contentsSize; j++)
        {
            DrawPanel(j, Wrap(j - 1 + PageOffset - pageIndex + totalPage, totalPage));
        }

        OnCenterPage(CenterPage);
        pager?.MovePage(CenterPage);
        onPageMoved(0);
    }

    /// <summary>Puts the panels left, centre and right of the root's current rest place.</summary>
    private void ResetPanels()
    {
        // The root rests at k·w − w/2 with the centre panel over the view's centre.
        var w = intervalWidth;
        var centre = (w / 2f) - (drawnPosition * w);
        for (var j = 0; j < contentsSize; j++)
        {
            if (contentsTransform[j] is { } panel)
            {
                panel.LocalPosition = new Vector3(centre + ((j - 1) * w), panel.LocalPosition.Y, 0f);
            }
        }
    }

    private void StartMove(float target, bool eased)
    {
        StopAdjustment();
        var from = root.LocalPosition.X;
        autoMoveFromPos = from;
        autoMoveToPos = target;
        autoMoveStartTime = Host.Clock.Time;
        autoMoveDuration = intervalWidth > 0f ? MathF.Abs(target - from) / intervalWidth * autoMoveSpeed : 0f;
        isAutoMoveAnimation = eased;
        previousDistance = 0f;
        if (autoMoveDuration > float.Epsilon)
        {
            UpdateManager.Instance.AddListener(adjustmentUpdate ??= AdjustmentUpdate);
            return;
        }

        // No time to spend: the root lands at once.
        if (target != from)
        {
            moveDirection = -MathF.Sign(target - from);
            MoveRoot(target);
            Redraw();
            onScrollEnded.Invoke();
        }
    }

    private void AdjustmentUpdate()
    {
        if (IsDestroyed || !root.IsAlive())
        {
            StopAdjustment();
            return;
        }

        var t = (Host.Clock.Time - autoMoveStartTime) / autoMoveDuration;
        var e = isAutoMoveAnimation ? (uiSettings ?? UISettings.Load()).TransformAnimation.Evaluate(Math.Min(t, 1f)) : Math.Min(t, 1f);
        var before = root.LocalPosition.X;
        var x = t >= 1f ? autoMoveToPos : autoMoveFromPos + (e * (autoMoveToPos - autoMoveFromPos));
        MoveRoot(x);
        moveDirection = autoMoveToPos == autoMoveFromPos ? moveDirection : -MathF.Sign(autoMoveToPos - autoMoveFromPos);
        previousDistance = x - before;
        if (t >= 1f)
        {
            StopAdjustment();
            Redraw();
            onScrollEnded.Invoke();
            return;
        }

        Redraw();
    }

    /// <summary>Stops a running snap or move; true when one was running.</summary>
    private bool StopAdjustment()
    {
        var running = UpdateManager.IsListening(adjustmentUpdate);
        UpdateManager.StopListening(adjustmentUpdate);
        return running;
    }

    private void MoveRoot(float x)
    {
        var p = root.LocalPosition;
        root.LocalPosition = new Vector3(x, p.Y, 0f);
    }

    /// <summary>Recycles one panel per page the root has passed since the last draw.</summary>
    private void Redraw()
    {
        if (!isScrollEnable)
        {
            return;
        }

        var now = PositionOf(root.LocalPosition.X);
        while (drawnPosition != now)
        {
            // Each page passed counts in the direction the root went, whatever the last frame's step was.
            var direction = now > drawnPosition ? -1 : 1;
            moveDirection = direction;
            drawnPosition -= direction;
            var p = Wrap(drawnPosition, totalPage);
            var recycle = Wrap(centerIndex - direction, contentsSize);
            if (contentsTransform[recycle] is { } panel)
            {
                var at = panel.LocalPosition;
                panel.LocalPosition = new Vector3(at.X + (contentsSize * intervalWidth * direction), at.Y, 0f);
            }

            DrawPanel(recycle, Wrap(direction + totalPage + PageOffset - p, totalPage));
            pageIndex = p;
            centerIndex = Wrap(centerIndex + direction, contentsSize);
            var center = CenterPage;
            OnCenterPage(center);
            pager?.MovePage(center);
            onPageMoved(center);
        }
    }

    /// <summary>Told of the page now at the centre.</summary>
    protected virtual void OnCenterPage(int page)
    {
    }
}
