using System.Numerics;

namespace PuzzleBattle.Engine.Input;

/// <summary>
/// What one finger reached from its press to its release, for whoever drives the input and must know where a
/// touch really went: <see cref="Hit"/> is the front-most raycast target under the press, <see cref="Taker"/> the
/// object whose handler took the press (down or click), <see cref="Clicked"/> the object that got the click and
/// <see cref="Dragged"/> the object that got a drag. A hit with no taker is a touch that nothing answered.
/// </summary>
public sealed record TouchRecord(int PointerId, Vector2 PressPosition, Vector2 ReleasePosition, SceneObject? Hit, SceneObject? Taker, SceneObject? Clicked, SceneObject? Dragged)
{
    /// <summary>"scene/object", or "nothing".</summary>
    public static string Describe(SceneObject? o) => o is null ? "nothing" : o.Scene.Name + "/" + o.Name;
}
