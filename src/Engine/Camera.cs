using System.Numerics;

namespace PuzzleBattle.Engine;

/// <summary>
/// A 2D view onto the scene: cameras draw in order of <see cref="Depth"/> (higher in front). The view is
/// orthographic, centred on the camera's object, <see cref="OrthographicSize"/> world units from centre to top.
/// </summary>
public sealed class Camera : Component
{
    public float Depth { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Maps a screen point (pixels of the host's screen size, origin bottom left) to the world plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var size = Host.ScreenSize;
        var unitsPerPixel = size.Y > 0f ? (OrthographicSize * 2f) / size.Y : 0f;
        var centre = SceneObject.Position;
        return new Vector3(
            centre.X + ((screen.X - (size.X / 2f)) * unitsPerPixel),
            centre.Y + ((screen.Y - (size.Y / 2f)) * unitsPerPixel),
            0f);
    }
}
