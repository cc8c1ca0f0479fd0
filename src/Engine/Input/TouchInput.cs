using System.Numerics;

namespace PuzzleBattle.Engine.Input;

/// <summary>The running host's input (<see cref="InputSystem"/>), for code that has no host at hand.</summary>
public static class TouchInput
{
    private static InputSystem System => Host.RequireCurrent().Input;

    internal static bool MultiTouchEnabled
    {
        get => System.MultiTouchEnabled;
        set => System.MultiTouchEnabled = value;
    }

    /// <summary>Whether the device's back key went down in this frame.</summary>
    internal static bool BackKeyDown => System.BackKeyDown;

    internal static int TouchCount => System.TouchCount;

    public static void Tap(Vector2 screenPoint, int pointerId = 0) => System.Tap(screenPoint, pointerId);

    public static void Tap(float x, float y) => System.Tap(new Vector2(x, y));

    public static void Press(Vector2 screenPoint, int pointerId = 0) => System.Press(screenPoint, pointerId);

    public static void Move(Vector2 screenPoint, int pointerId = 0) => System.Move(screenPoint, pointerId);

    internal static void Release(int pointerId = 0) => System.Release(pointerId);

    public static void Drag(Vector2 from, Vector2 to, int steps = 4, int pointerId = 0) => System.Drag(from, to, steps, pointerId);

    internal static void PressBackKey() => System.PressBackKey();
}
