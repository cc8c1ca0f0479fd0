namespace PuzzleBattle.Engine.UI;

/// <summary>Clips the elements below its object to its rectangle, for drawing and for taps (a scroll
/// area's viewport).</summary>
public sealed class RectMask : Component
{
    /// <summary>Whether a screen point lies inside every enabled mask above (and on) the object.</summary>
    public static bool PassesMasks(SceneObject o, System.Numerics.Vector2 point)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var mask = p.GetComponent<RectMask>();
            if (mask is not null && mask.IsActiveAndEnabled && !p.ContainsScreenPoint(point))
            {
                return false;
            }
        }

        return true;
    }
}
