using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The touch rules of a carousel page: a drag further than <c>dragBound.x</c> from where the finger went down
/// scrolls the carousel (and the release snaps it), anything shorter is a tap.
/// </summary>
public abstract class CarouselPageTouch : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Image? image;
    public Vector2 dragBound = new(20f, 20f);
    public bool allowScroll = true;

    protected OrganizationScroll? scroll;
    protected Vector2 startPoint;
    protected bool isTapComplete;
    protected bool isScroll;

    /// <summary>The last touch ended as a tap.</summary>
    internal bool IsTapComplete => isTapComplete;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (scroll is null)
        {
            return;
        }

        startPoint = eventData.Position;
        isTapComplete = false;
        isScroll = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (scroll is null)
        {
            return;
        }

        var dx = eventData.Position.X - startPoint.X;
        if (isScroll)
        {
            scroll.MoveScroll(dx);
        }
        else if (allowScroll && MathF.Abs(dx) > dragBound.X)
        {
            isScroll = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (scroll is null)
        {
            return;
        }

        if (isScroll)
        {
            isScroll = false;
            scroll.StartAdjustment();
            return;
        }

        isTapComplete = true;
        OnTap();
    }

    protected virtual void OnTap()
    {
    }
}
