using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>
/// Snaps the scroll area of its object to its n pages, at normalised positions 0, 1/(n − 1), ..., 1: on release
/// the nearest page is chosen and the area eases onto it.
/// </summary>
public sealed class ScrollSnapSelector : Component, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Squared distance below which the easing lands on its target.</summary>
    public const float SLEEP_MOVE_THRESHOLD = 2.5e-7f;

    public ScrollArea? _scrollRect;
    public Vector2 _targetPosition;
    public float _strength = 10f;
    public bool _isLerp;
    public bool _isDragging;

    public int CurrentIndex { get; private set; }

    // Looked up on first need too, so a page asked for before the start step is not lost.
    private int PageCount => (_scrollRect ??= GetComponent<ScrollArea>())?.Content?.ChildCount ?? 0;

    /// <summary>Eases onto page <paramref name="index"/> (clamped to the pages there are).</summary>
    public void OnCenter(int index)
    {
        var n = PageCount;
        CurrentIndex = n > 0 ? Math.Clamp(index, 0, n - 1) : 0;
        StartEasing();
    }

    public void OnBeginDrag(PointerEventData eventData) => _isDragging = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        CurrentIndex = IndexAtPosition();
        StartEasing();
        _isDragging = false;
    }

    protected override void OnStart() => _scrollRect ??= GetComponent<ScrollArea>();

    protected override void OnUpdate()
    {
        if (_isDragging || !_isLerp || _scrollRect is null)
        {
            return;
        }

        var position = Vector2.Lerp(_scrollRect.NormalizedPosition, _targetPosition, Math.Min(_strength * Host.Clock.DeltaTime, 1f));
        if (Vector2.DistanceSquared(position, _targetPosition) < SLEEP_MOVE_THRESHOLD)
        {
            position = _targetPosition;
            _isLerp = false;
        }

        _scrollRect.NormalizedPosition = position;
    }

    private void StartEasing()
    {
        _targetPosition = SnapPosition(CurrentIndex);
        _isLerp = true;

        // The snap owns the motion from here: the area's own glide would pull against it.
        _scrollRect?.StopMovement();
    }

    private int IndexAtPosition()
    {
        var n = PageCount;
        if (n <= 0 || _scrollRect is null)
        {
            return CurrentIndex;
        }

        var value = _scrollRect.Horizontal ? _scrollRect.HorizontalNormalizedPosition
            : _scrollRect.Vertical ? _scrollRect.VerticalNormalizedPosition
            : 0f;
        var index = (int)Math.Round(value * (n - 1), MidpointRounding.ToEven);
        return Math.Clamp(index, 0, n - 1);
    }

    /// <summary>The normalised position of page <paramref name="index"/>; a single page (or none) sits at 0.</summary>
    private Vector2 SnapPosition(int index)
    {
        var n = PageCount;
        var current = _scrollRect?.NormalizedPosition ?? Vector2.Zero;
        var step = n > 1 ? 1f / (n - 1) : 0f;
        var horizontal = _scrollRect?.Horizontal == true;
        var vertical = _scrollRect?.Vertical == true;
        return new Vector2(horizontal ? index * step : current.X, vertical ? index * step : current.Y);
    }
}
