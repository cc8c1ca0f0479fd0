namespace PuzzleBattle.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over everything, in screen space.</summary>
    Overlay,

    /// <summary>Drawn by a camera, ordered with the camera's depth.</summary>
    Camera,

    /// <summary>Placed in the world like any object.</summary>
    World,
}
