namespace PuzzleBattle.Engine.UI;

/// <summary>Space kept free inside a layout's rectangle, in UI units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom);
