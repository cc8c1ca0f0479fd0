using System.Numerics;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Engine.UI;

/// <summary>
/// Scrolls a content object inside a viewport (its own object unless set) by dragging, moving the content's
/// local position. The normalised position is 0 to 1 per axis: x 0 shows the left edge, y 0 the bottom
/// edge; a content no larger than the viewport reads 0. After a release the content glides on when inertia
/// is on. <see cref="OnValueChanged"/> fires in the late step of every frame in which the position changed.
/// </summary>
public sealed class ScrollArea : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastPosition;
    private Vector2 _lastContent;
    private bool _reported;

    public SceneObject? Content { get; set; }

    /// <summary>The visible area; its own object when not set.</summary>
    public SceneObject? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds a pulled content takes, roughly, to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Screen pixels per second of the glide.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Fires with the normalised position.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops the glide.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        IsDragging = true;
        _pointerStart = eventData.PressPosition; // the content follows the finger from where it touched
        _contentStart = ContentScreenOffset();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content is null)
        {
            return;
        }

        var target = _contentStart + Mask(eventData.Position - _pointerStart);
        MoveContentTo(target);
        if (Movement != ScrollMovement.Unrestricted)
        {
            var over = Overshoot(Vector2.Zero);
            if (over != Vector2.Zero)
            {
                if (Movement == ScrollMovement.Clamped)
                {
                    MoveContentTo(ContentScreenOffset() + over);
                }
                else
                {
                    var view = ViewRect().Size;
                    // Pulled past an edge: the further it goes, the less it follows the finger.
                    MoveContentTo(ContentScreenOffset() + over - new Vector2(Rubber(over.X, view.X), Rubber(over.Y, view.Y)));
                }
            }
        }
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    protected internal override void OnLateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Host.Clock.UnscaledDeltaTime;
        var offset = ContentScreenOffset();
        if (!IsDragging && dt > 0f)
        {
            var over = Overshoot(Vector2.Zero);
            var moved = offset;
            if (Movement == ScrollMovement.Elastic && over != Vector2.Zero)
            {
                var share = Math.Min(1f, dt / Math.Max(Elasticity, 0.0001f));
                var step = over * share;
                if (step.LengthSquared() < 0.25f || over.LengthSquared() < 0.25f)
                {
                    step = over;
                }

                moved += step;
                Velocity = Vector2.Zero;
            }
            else if (Inertia && Velocity != Vector2.Zero)
            {
                moved += Velocity * dt;
                Velocity *= MathF.Pow(DecelerationRate, dt);
                if (Velocity.Length() < 1f)
                {
                    Velocity = Vector2.Zero;
                }
            }
            else
            {
                Velocity = Vector2.Zero;
            }

            if (moved != offset)
            {
                MoveContentTo(moved);
                if (Movement == ScrollMovement.Clamped)
                {
                    MoveContentTo(ContentScreenOffset() + Overshoot(Vector2.Zero));
                }
            }
        }
        else if (IsDragging && dt > 0f)
        {
            var speed = (offset - _lastContent) / dt;
            Velocity = Vector2.Lerp(Velocity, speed, Math.Min(1f, dt * 10f));
        }

        _lastContent = ContentScreenOffset();
        var position = NormalizedPosition;
        if (!_reported || position != _lastPosition)
        {
            var first = !_reported;
            _reported = true;
            _lastPosition = position;
            if (!first)
            {
                OnValueChanged.Invoke(position);
            }
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private ScreenRect ViewRect() => (Viewport ?? SceneObject).GetScreenRect();

    // Where the content's rectangle lies, as its bottom-left corner on the screen.
    private Vector2 ContentScreenOffset() => Content!.GetScreenRect().Min;

    /// <summary>Moves the content so its rectangle's corner lands on the screen point.</summary>
    private void MoveContentTo(Vector2 screenMin)
    {
        var content = Content!;
        var delta = screenMin - content.GetScreenRect().Min;
        if (delta == Vector2.Zero)
        {
            return;
        }

        var scale = content.Parent is { } p ? new Vector2(p.LossyScale.X, p.LossyScale.Y) : Vector2.One;
        var local = new Vector2(scale.X != 0f ? delta.X / scale.X : 0f, scale.Y != 0f ? delta.Y / scale.Y : 0f);
        content.LocalPosition += new Vector3(local, 0f);
    }

    /// <summary>How far the content must move (screen pixels) to sit within its edges.</summary>
    private Vector2 Overshoot(Vector2 extra)
    {
        var view = ViewRect();
        var content = Content!.GetScreenRect();
        return new Vector2(
            Horizontal ? AxisOvershoot(view.X, view.Width, content.X + extra.X, content.Width, alignMax: false) : 0f,
            Vertical ? AxisOvershoot(view.Y, view.Height, content.Y + extra.Y, content.Height, alignMax: true) : 0f);
    }

    // A content smaller than the view rests against its left or top edge.
    private static float AxisOvershoot(float viewMin, float viewSize, float contentMin, float contentSize, bool alignMax)
    {
        if (contentSize <= viewSize)
        {
            var rest = alignMax ? viewMin + viewSize - contentSize : viewMin;
            return rest - contentMin;
        }

        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }

        var contentMax = contentMin + contentSize;
        var viewMax = viewMin + viewSize;
        return contentMax < viewMax ? viewMax - contentMax : 0f;
    }

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretch) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretch);

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        var view = ViewRect();
        var content = Content.GetScreenRect();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0f)
        {
            return 0f;
        }

        var shift = axis == 0 ? view.X - content.X : view.Y - content.Y;
        return shift / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value))
        {
            return;
        }

        var view = ViewRect();
        var content = Content.GetScreenRect();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0f)
        {
            return;
        }

        var min = content.Min;
        if (axis == 0)
        {
            min.X = view.X - (value * hidden);
        }
        else
        {
            min.Y = view.Y - (value * hidden);
        }

        MoveContentTo(min);
    }
}
