using System.Numerics;

namespace PuzzleBattle.Engine.Input;

/// <summary>One pointer (finger) as the handlers see it: where it is, where it went down, what it hit.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId = 0)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    /// <summary>Current screen position (pixels, origin bottom left).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Screen position where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Unscaled time of the frame the pointer went down.</summary>
    public float PressTime { get; set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The front-most object under the pointer now, or nothing.</summary>
    public SceneObject? CurrentTarget { get; set; }

    /// <summary>The front-most object under the pointer when it went down.</summary>
    public SceneObject? PressTarget { get; set; }

    /// <summary>The object that took the press (down or click handler), or nothing.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that took the press when the pointer went down, kept when a drag takes it over.</summary>
    public SceneObject? PressTaker { get; internal set; }

    /// <summary>The object that takes this pointer's drag, or nothing.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>Whether a drag has begun.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether the release still counts as a click.</summary>
    public bool EligibleForClick { get; set; }
}
