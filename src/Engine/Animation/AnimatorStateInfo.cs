namespace PuzzleBattle.Engine.Animation;

/// <summary>
/// What a layer plays. <see cref="NormalizedTime"/> counts plays: 0.5 is half-way through the first,
/// 1 its end, 1.5 half-way through the second cycle of a looping state; a state that does not loop keeps
/// counting past 1 while it holds its last pose.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public static readonly AnimatorStateInfo None = new(string.Empty, 0f, 0f, false, 1f);

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
