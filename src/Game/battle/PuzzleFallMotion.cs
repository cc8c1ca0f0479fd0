using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Curves;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The fall of an icon, cell by cell, with a speed that grows along <see cref="accelerationCurve"/> from the start of
/// the fall; it runs on the battle clock and checks for a match where the icon lands.
/// </summary>
public class PuzzleFallMotion : Component
{
    /// <summary>The landing animation.</summary>
    public const string LandingState = "walk01side";

    /// <summary>Local distance per second at curve value 1.</summary>
    public float speed = 1000f;

    /// <summary>Speed factor by seconds since the fall began.</summary>
    public Curve accelerationCurve = Curve.Linear(0f, 1f, 1f, 3f);

    public Animator? animator;

    private PuzzleIcon? icon;

    // Looked up on first use: an icon made under a hidden board wakes only when the board shows again.
    private PuzzleIcon Owner => icon ??= GetComponent<PuzzleIcon>()!;
    private Action? fallMoved;
    private Action? fallEnd;
    private Vector3 endPosition;
    private float startTime;
    private bool isSetStarted;

    /// <summary>Battle-clock time when the fall began; 0 when none.</summary>
    internal float StartTime => startTime;

    /// <summary>The row of the icon's cell (the board steps lower rows first).</summary>
    public int Row => Owner.PuzzlePosition.y;

    public PuzzleIcon Icon => Owner;

    /// <summary>Starts following the board's fall step.</summary>
    public void FallStart(Action? moved, Action? ended)
    {
        fallMoved = moved;
        fallEnd = ended;
        Owner.Controller.AddFallUpdate(this);
    }

    /// <summary>Sets the start of the fall (a spawner shares one start among the icons of its run).</summary>
    public void SetStartTime(float time)
    {
        startTime = time;
        isSetStarted = true;
    }

    /// <summary>Moves the icon one cell down in the grid when that cell is free, and sets it falling.</summary>
    public void Fall()
    {
        var board = Owner.Controller;
        var from = Owner.PuzzlePosition;
        var target = new PuzzlePosition(from.x, from.y - 1);
        var moved = board.MoveIcon(from, target);
        if (Owner.CurrentState == PuzzleIcon.State.Normal && moved && (!isSetStarted || startTime == 0f))
        {
            startTime = Clock?.Time ?? 0f;
        }

        isSetStarted = false;
        if (!moved || Owner.CurrentState == PuzzleIcon.State.Deleted)
        {
            return;
        }

        Owner.CurrentState = PuzzleIcon.State.Fall;
        endPosition = board.GetPosition(target);
    }

    /// <summary>One step of the fall.</summary>
    public void FallUpdate()
    {
        var board = Owner.Controller;
        var cell = Owner.PuzzlePosition;
        var below = cell.y > 0 ? board.GetPuzzleIconDeleted(new PuzzlePosition(cell.x, cell.y - 1)) : null;
        switch (Owner.CurrentState)
        {
            case PuzzleIcon.State.Deleted:
                board.RemoveFallUpdate(this);
                return;
            case PuzzleIcon.State.Normal:
                if (below is null && cell.y > 0)
                {
                    Fall();
                }

                return;
            case PuzzleIcon.State.Fall:
                break;
            default:
                return;
        }

        var clock = Clock;
        var time = clock?.Time ?? 0f;
        var delta = clock?.DeltaTime ?? 0f;
        var position = SceneObject.AddLocalY(-(speed * accelerationCurve.Evaluate(time - startTime) * delta));
        if (position.Y >= endPosition.Y)
        {
            return;
        }

        if (cell.y > 0 && below is null)
        {
            fallMoved?.Invoke();
            Fall();
            return;
        }

        if (cell.y > 0 && below is { CurrentState: PuzzleIcon.State.Fall })
        {
            return;
        }

        Owner.SetStateDirect(PuzzleIcon.State.Normal);
        SceneObject.LocalPosition = board.GetPosition(cell);
        startTime = 0f;
        (animator ??= GetComponent<Animator>())?.Play(LandingState, -1, 0f);
        fallEnd?.Invoke();
    }

    private static GameTimeController? Clock => GameManager.Instance?.GameTimeController;

    protected override void OnCreate()
    {
        icon = GetComponent<PuzzleIcon>()!;
        animator ??= GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (icon?.Controller is { IsDestroyed: false } board)
        {
            board.RemoveFallUpdate(this);
        }
    }
}
