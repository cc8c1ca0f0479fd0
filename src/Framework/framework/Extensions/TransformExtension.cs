/*
 * Moves a scene object in depth alone by reading its position, replacing z and assigning the whole
 * vector back.
 */
using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework.Extensions;

public static class TransformExtension
{
    /// <summary>Sets the world z, keeping the world x and y.</summary>
    public static void SetPositionZ(this SceneObject transform, float z)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var position = transform.Position;
        transform.Position = new Vector3(position.X, position.Y, z);
    }

    /// <summary>
    /// Shifts the local z relative to its current value, so repeated calls add up: from 2, two
    /// calls with 3 give 8.
    /// </summary>
    public static void AddLocalPositionZ(this SceneObject transform, float dz)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var position = transform.LocalPosition;
        transform.LocalPosition = position with { Z = position.Z + dz };
    }
}
