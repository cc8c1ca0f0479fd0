using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>Reads its picture's pivot at start and does nothing further; kept for the scenes that carry it.</summary>
public sealed class PivotOffsetSprite : Component
{
    public Image? image;
    public Vector3 offset;

    internal Vector2 Pivot { get; private set; }

    protected override void OnStart() => Pivot = image?.Sprite?.Pivot ?? Vector2.Zero;
}
