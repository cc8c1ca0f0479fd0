using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>The straight slide of a swapped icon to its new cell, on battle-clock time.</summary>
public class PuzzleSwapMotion : Component
{
    /// <summary>Seconds of the slide.</summary>
    public float duration = 1f;

    private PuzzleIcon? icon;

    // Looked up on first use: an icon made under a hidden board wakes only when the board shows again.
    private PuzzleIcon Owner => icon ??= GetComponent<PuzzleIcon>()!;
    private GameTimeController? timeController;
    private Vector3 startPosition;
    private Vector3 endPosition;
    private Action? moveEnd;
    private float startTime;
    private readonly Action step;
    private bool registered;

    // Made with the component: a reused icon keeps it.
    public PuzzleSwapMotion() => step = SwapUpdate;

    /// <summary>The icon's rectangle, taken when the motion starts.</summary>
    public RectLayout? targetTransform { get; private set; }

    /// <summary>Slides to <paramref name="end"/> (a local position); <paramref name="ended"/> runs when it arrives.</summary>
    public void SwapStart(Vector3 end, Action? ended)
    {
        timeController ??= GameManager.Instance?.GameTimeController;
        endPosition = end;
        moveEnd = ended;
        startPosition = SceneObject.LocalPosition;
        startTime = timeController?.Time ?? 0f;
        Owner.CurrentState = PuzzleIcon.State.Move;
        UpdateManager.Instance.AddListener(step);
        registered = true;
    }

    protected override void OnCreate()
    {
        icon = GetComponent<PuzzleIcon>()!;
    }

    protected override void OnStart()
    {
        targetTransform = SceneObject.Rect;
        timeController = GameManager.Instance?.GameTimeController;
    }

    protected override void OnDestroy() => Unregister();

    private void SwapUpdate()
    {
        var now = timeController?.Time ?? 0f;
        var t = duration <= 0f ? 1f : (now - startTime) / duration;
        SceneObject.LocalPosition = Vector3.Lerp(startPosition, endPosition, Math.Clamp(t, 0f, 1f));
        if (t < 1f)
        {
            return;
        }

        Unregister();
        moveEnd?.Invoke();

        // An icon erased during its slide stays erased.
        if (Owner.CurrentState != PuzzleIcon.State.Deleted)
        {
            Owner.SetStateDirect(PuzzleIcon.State.MoveEnd);
        }
    }

    private void Unregister()
    {
        if (registered)
        {
            UpdateManager.StopListening(step);
        }

        registered = false;
    }
}
