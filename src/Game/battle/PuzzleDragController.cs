using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Physics;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The touch input of one icon: a drag past <see cref="dragSize"/> on one axis asks the board to swap the icon
/// with its neighbour that way; one touch makes at most one swap request.
/// </summary>
public class PuzzleDragController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Pointer travel in screen units beyond which a drag becomes a swap, per axis.</summary>
    public Vector2 dragSize = new(30f, 30f);

    /// <summary>The icon's scale while it is touched.</summary>
    public float scaleRatio = 1.2f;

    private PuzzleIcon icon = null!;
    private bool isTouched;
    private Vector3 touchedPosition;

    /// <summary>Whether this icon takes touches.</summary>
    public bool IsEnable { get; set; }

    /// <summary>Set by the tutorial: runs when a guided drag counts.</summary>
    public Action? TutorialSwapCallback { get; set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (icon.CurrentState == PuzzleIcon.State.Deleted || GameManager.Instance is { IsAutoMode: true } || !IsEnable)
        {
            return;
        }

        isTouched = true;
        touchedPosition = new Vector3(eventData.Position, 0f);
        SceneObject.LocalScale = new Vector3(scaleRatio);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isTouched || icon.CurrentState == PuzzleIcon.State.Deleted || !PressedOnThisIcon(eventData))
        {
            return;
        }

        var d = new Vector3(eventData.Position, 0f) - touchedPosition;
        var cell = icon.PuzzlePosition;
        PuzzlePosition target;
        if (MathF.Abs(d.X) < MathF.Abs(d.Y))
        {
            if (d.Y > dragSize.Y)
            {
                target = new PuzzlePosition(cell.x, cell.y + 1);
            }
            else if (d.Y < -dragSize.Y)
            {
                target = new PuzzlePosition(cell.x, cell.y - 1);
            }
            else
            {
                return;
            }
        }
        else if (d.X > dragSize.X)
        {
            target = new PuzzlePosition(cell.x + 1, cell.y);
        }
        else if (d.X < -dragSize.X)
        {
            target = new PuzzlePosition(cell.x - 1, cell.y);
        }
        else
        {
            return;
        }

        if (InGuidedTutorial())
        {
            // The guided steps take only a drag to the right.
            if (d.X <= dragSize.X * 0.5f)
            {
                return;
            }

            TutorialSwapCallback?.Invoke();
            target = new PuzzlePosition(cell.x + 1, cell.y);
        }

        icon.Controller.Swap(cell, target);
        isTouched = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isTouched = false;
        SceneObject.LocalScale = Vector3.One;
    }

    protected override void OnCreate()
    {
        icon = GetComponent<PuzzleIcon>()!;
        IsEnable = !InGuidedTutorial();
    }

    // Hidden mid-touch (the pause hides the board), the release never comes: the touch ends here.
    protected override void OnDisable()
    {
        if (isTouched)
        {
            isTouched = false;
            SceneObject.LocalScale = Vector3.One;
        }
    }

    private static bool InGuidedTutorial() => UserDataManager.Instance.isTutorial && PlayerPrefsData.TutorialProgress <= 12;

    // The press must have begun on this icon's own collider (a flash icon has its collider off).
    private bool PressedOnThisIcon(PointerEventData eventData)
    {
        var world = MainCamera.ScreenToWorldPoint(eventData.PressPosition);
        return Physics2D.OverlapPoint(new Vector2(world.X, world.Y)) is { } hit && ReferenceEquals(hit.SceneObject, SceneObject);
    }
}
