using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>The component of one list row: filled once from its entry right after the row was built.</summary>
public interface IListScrollContent<T>
    where T : class
{
    void Initialize(ListScrollView<T> scrollView, T initData, int index);
}

/// <summary>
/// A vertical list with one row object per entry, built from <see cref="contentTemplate"/>. Pages come from
/// <see cref="AddContentTask"/> whenever the list is scrolled to its end; rows passing the top or bottom edge
/// shrink towards the inside and fade; a release snaps to whole rows; <see cref="DeleteContents"/> shrinks rows
/// away. The content's local y grows as the list scrolls down (0 shows the top); both the view and its content
/// keep their pivot at the top edge.
/// </summary>
public abstract class ListScrollView<T> : Component, IBeginDragHandler, IEndDragHandler
    where T : class
{
    public Template contentTemplate = null!;
    public float scaleRange = 40f;
    public float adjustmentSpeed = 5f;
    public bool isAddContent;
    public float deleteAnimationSpeed = 0.1f;

    protected ScrollArea scroll = null!;
    protected readonly List<T> contents = new();
    protected readonly List<SceneObject> transforms = new();
    protected bool isConnect;
    protected Vector2 contentSize;
    protected RectLayout rect = null!;
    protected LayoutGroup? layout;
    protected Vector3 moveToPos;
    protected readonly List<Color[]> colors = new();

    private Action? adjustment;

    public IReadOnlyList<T> Contents => contents;

    /// <summary>The row objects, in the order of <see cref="Contents"/>.</summary>
    public IReadOnlyList<SceneObject> Rows => transforms;

    internal bool IsConnect => isConnect;

    /// <summary>Whether a snap is running.</summary>
    internal bool IsAdjusting => UpdateManager.IsListening(adjustment);

    public ScrollArea Scroll => scroll;

    private float RowHeight => contentSize.Y;

    private float Spacing => layout?.Spacing ?? 0f;

    private float Pitch => RowHeight + Spacing;

    private SceneObject Content => scroll.Content ?? throw new InvalidOperationException($"The list '{Name}' has no scroll content.");

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        UpdateManager.StopListening(adjustment);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        var content = Content;
        var y = content.LocalPosition.Y;
        var target = SnapTarget(y, Pitch, contents.Count, rect.Height, content.Rect.Height);
        moveToPos = new Vector3(content.LocalPosition.X, target, 0f);
        UpdateManager.Instance.AddListener(adjustment ??= AdjustmentStep);
    }

    /// <summary>Where a release at content y snaps: the top, the last whole page, or the nearest row boundary.</summary>
    internal static float SnapTarget(float y, float pitch, int count, float viewHeight, float contentHeight)
    {
        var last = (pitch * count) - viewHeight;
        if (y < 0f || contentHeight < viewHeight)
        {
            return 0f;
        }

        if (y > last)
        {
            return last;
        }

        return pitch * MathF.Floor((y + (pitch / 2f)) / pitch);
    }

    /// <summary>The entries of the next page, <paramref name="existCount"/> being the number already shown. A null
    /// step waits one frame; the end of the sequence ends the page.</summary>
    protected abstract IEnumerable<T?> AddContentTask(int existCount);

    /// <summary>Called after rows were removed, with the remaining entries.</summary>
    protected virtual void OnContentDeleted(IReadOnlyList<T> remaining)
    {
    }

    /// <summary>Removes, with the shrinking animation, every row whose entry satisfies the condition. The rows
    /// are remembered as objects, so removals that overlap never take a row that moved into a removed index.</summary>
    public void DeleteContents(Func<T, bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var rows = new List<SceneObject>();
        for (var i = 0; i < contents.Count; i++)
        {
            if (contents[i] is { } entry && condition(entry))
            {
                rows.Add(transforms[i]);
                foreach (var graphic in transforms[i].GetComponentsInChildren<Graphic>(includeInactive: true))
                {
                    graphic.RaycastTarget = false;
                }
            }
        }

        StartTask(DeleteTask(rows));
    }

    /// <summary>Records again the colours under a row (after its pictures changed) and fades it at once.</summary>
    public void UpdateColorInfo(SceneObject trans, int index)
    {
        ArgumentNullException.ThrowIfNull(trans);
        if (index < 0 || index >= colors.Count)
        {
            return;
        }

        colors[index] = ReadColors(trans);
        ApplyFade(index);
    }

    /// <summary>Places, shrinks and fades every row for the content's position.</summary>
    public void DrawUpdate()
    {
        if (transforms.Count == 0)
        {
            return;
        }

        var c = Content.LocalPosition.Y;
        var h = RowHeight;
        var v = rect.Height;
        var r = scaleRange;
        for (var i = 0; i < transforms.Count; i++)
        {
            var row = transforms[i];
            var y = row.LocalPosition.Y;
            var p = row.Rect.Pivot.Y;
            var canonical = Canonical(i);
            var centre = c + y + (h * (0.5f - p));
            var top = centre + (h / 2f);
            var below = centre + v - (h / 2f);
            float scale;
            bool visible;
            if (top > 0f && top < (h / 2f) + r)
            {
                scale = Math.Clamp(1f - (top / ((h / 2f) + r)), 0f, 1f);
                Place(row, canonical - new Vector3(0f, h / 2f, 0f), 0f);
                visible = true;
            }
            else if (below < 0f && below > -(h / 2f) - r)
            {
                scale = Math.Clamp((r + top + v - (h / 2f)) / ((h / 2f) + r), 0f, 1f);
                Place(row, canonical + new Vector3(0f, h / 2f, 0f), 1f);
                visible = true;
            }
            else if (top <= 0f && below >= 0f)
            {
                scale = 1f;
                Place(row, canonical, 0.5f);
                visible = true;
            }
            else
            {
                scale = 0f;
                Place(row, canonical, 0.5f);
                visible = false;
            }

            row.LocalScale = new Vector3(scale, scale, scale);
            if (row.ActiveSelf != visible)
            {
                row.SetActive(visible);
            }

            ApplyFade(i);
        }
    }

    protected override void OnCreate()
    {
        scroll = GetComponent<ScrollArea>() ?? throw new InvalidOperationException($"The list '{Name}' needs a scroll area on its object.");
        scroll.OnValueChanged.AddListener(OnScrollChanged);
        contentSize = contentTemplate?.Size ?? Vector2.Zero;
        rect = SceneObject.Rect;
    }

    protected override void OnStart()
    {
        scroll.Inertia = false;
        layout = Content.GetComponent<LayoutGroup>();
        if (layout is not null)
        {
            // The rows are placed by the list itself; the group only tells the gap.
            layout.Enabled = false;
        }

        StartPage();
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(adjustment);
    }

    private void OnScrollChanged(Vector2 position)
    {
        DrawUpdate();
        if (MathF.Abs(position.X) < 1e-4f && MathF.Abs(position.Y) < 1e-4f && !isConnect && isAddContent)
        {
            StartPage();
        }
    }

    private void StartPage()
    {
        isConnect = true;
        StartTask(PageTask(AddContentTask(contents.Count)));
    }

    private IEnumerator PageTask(IEnumerable<T?> page)
    {
        foreach (var entry in page)
        {
            if (entry is null)
            {
                yield return null;
                continue;
            }

            AddRow(entry);
        }

        isConnect = false;
        DrawUpdate();
    }

    private void AddRow(T entry)
    {
        var index = contents.Count;
        var content = Content;
        var size = content.Rect.SizeDelta;
        content.Rect.SizeDelta = new Vector2(size.X, size.Y + Pitch);
        var row = contentTemplate.Instantiate(content);
        // Anchored at the content's top, so the rows stay put while the content grows and shrinks.
        row.Rect.AnchorMin = new Vector2(0.5f, 1f);
        row.Rect.AnchorMax = new Vector2(0.5f, 1f);
        row.Rect.Pivot = new Vector2(0.5f, 0.5f);
        row.LocalPosition = Canonical(index);
        row.LocalScale = Vector3.Zero;
        transforms.Add(row);
        contents.Add(entry);
        colors.Add(ReadColors(row));
        row.GetComponent<IListScrollContent<T>>()?.Initialize(this, entry, index);
    }

    private IEnumerator DeleteTask(List<SceneObject> rows)
    {
        while (true)
        {
            var running = false;
            for (var k = rows.Count - 1; k >= 0; k--)
            {
                var index = transforms.IndexOf(rows[k]);
                if (index < 0)
                {
                    continue;
                }

                var row = rows[k];
                var s = row.LocalScale - new Vector3(deleteAnimationSpeed);
                if (s.X < 0f)
                {
                    row.LocalScale = Vector3.Zero;
                }
                else
                {
                    row.LocalScale = s;
                    ApplyFade(index);
                    running = true;
                }
            }

            yield return null;
            if (!running)
            {
                break;
            }
        }

        var removed = 0;
        for (var k = rows.Count - 1; k >= 0; k--)
        {
            var index = transforms.IndexOf(rows[k]);
            if (index < 0)
            {
                continue;
            }

            rows[k].Destroy();
            transforms.RemoveAt(index);
            contents.RemoveAt(index);
            colors.RemoveAt(index);
            removed++;
        }

        var content = Content;
        var size = content.Rect.SizeDelta;
        content.Rect.SizeDelta = new Vector2(size.X, Math.Max(0f, size.Y - (Pitch * removed)));
        DrawUpdate();
        OnContentDeleted(contents);
    }

    private void AdjustmentStep()
    {
        if (IsDestroyed || scroll.Content is not { } content)
        {
            return;
        }

        var d = moveToPos - content.LocalPosition;
        var length = d.Length();
        var y = content.LocalPosition.Y;
        var speed = adjustmentSpeed;
        if (y < 0f || y > (Pitch * contents.Count) - rect.Height)
        {
            speed *= 3f;
        }

        if (adjustmentSpeed > length)
        {
            content.LocalPosition = moveToPos;
            UpdateManager.Instance.RemoveListener(adjustment!);
        }
        else
        {
            content.LocalPosition += Vector3.Normalize(d) * Math.Min(speed, length);
        }

        DrawUpdate();
    }

    private Vector3 Canonical(int index) => new(0f, (-index * Pitch) - (RowHeight / 2f), 0f);

    private static void Place(SceneObject row, Vector3 position, float pivotY)
    {
        row.Rect.Pivot = new Vector2(0.5f, pivotY);
        row.LocalPosition = position;
    }

    private static Color[] ReadColors(SceneObject row) =>
        row.GetComponentsInChildren<Graphic>(includeInactive: true).Select(g => g.Color).ToArray();

    private void ApplyFade(int index)
    {
        var row = transforms[index];
        var recorded = colors[index];
        var graphics = row.GetComponentsInChildren<Graphic>(includeInactive: true);
        var alpha = row.LocalScale.X;
        for (var g = 0; g < graphics.Length && g < recorded.Length; g++)
        {
            graphics[g].Color = recorded[g].WithAlpha(recorded[g].A * alpha);
        }
    }
}
