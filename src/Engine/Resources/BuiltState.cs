using System.Numerics;

namespace PuzzleBattle.Engine.Resources;

/// <summary>An object's own values as built (the rectangle's only when it had one).</summary>
internal readonly record struct BuiltState(
    string Name,
    string Tag,
    bool Active,
    int Layer,
    Vector3 LocalPosition,
    Vector3 LocalScale,
    Quaternion LocalRotation,
    bool HasRect,
    Vector2 AnchorMin,
    Vector2 AnchorMax,
    Vector2 AnchoredPosition,
    Vector2 SizeDelta,
    Vector2 Pivot);
