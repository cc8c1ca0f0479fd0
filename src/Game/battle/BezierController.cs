using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>The curve from an erased icon to a unit portrait: the control points after the start, the last one the end.</summary>
public class BezierController : Component
{
    public SceneObject[] points = [];

    /// <summary>The point of the curve from <paramref name="startPoint"/> at <paramref name="speed"/> × <paramref name="currentTime"/> (0 to 1).</summary>
    public Vector3 GetPosition(Vector3 startPoint, float speed, float currentTime)
    {
        var s = Math.Clamp(speed * currentTime, 0f, 1f);
        var work = new Vector3[points.Length + 1];
        work[0] = startPoint;
        for (var i = 0; i < points.Length; i++)
        {
            work[i + 1] = points[i].Position;
        }

        // De Casteljau: fold neighbouring points together until one is left.
        for (var count = work.Length; count > 1; count--)
        {
            for (var i = 0; i < count - 1; i++)
            {
                work[i] = Vector3.Lerp(work[i], work[i + 1], s);
            }
        }

        return work[0];
    }
}
