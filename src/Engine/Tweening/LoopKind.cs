namespace PuzzleBattle.Engine.Tweening;

/// <summary>How a tween with several loops runs each further loop.</summary>
public enum LoopKind
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every second loop runs backwards.</summary>
    Yoyo,
}
