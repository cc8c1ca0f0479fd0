namespace PuzzleBattle.Engine.Animation;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterKind
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition consumes when it is taken.</summary>
    Trigger,
}
