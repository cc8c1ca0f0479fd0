namespace PuzzleBattle.Engine.Animation;

/// <summary>One call of <see cref="Animator.Play"/>, kept for tests.</summary>
public readonly record struct AnimatorPlayRecord(string State, int Layer, float NormalizedTime, int Frame);
