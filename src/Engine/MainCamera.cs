using System.Numerics;

namespace PuzzleBattle.Engine;

/// <summary>The main camera: the first active camera tagged "MainCamera", else the first active camera.
/// Without a camera, screen and world coincide.</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    public static Camera? Current
    {
        get
        {
            var host = Host.RequireCurrent();
            foreach (var o in host.FindAllWithTag(Tag))
            {
                if (o.GetComponent<Camera>() is { IsActiveAndEnabled: true } tagged)
                {
                    return tagged;
                }
            }

            return host.FindFirst<Camera>();
        }
    }

    public static Vector3 ScreenToWorldPoint(Vector2 screen) =>
        Current is { } camera ? camera.ScreenToWorldPoint(screen) : new Vector3(screen, 0f);
}
