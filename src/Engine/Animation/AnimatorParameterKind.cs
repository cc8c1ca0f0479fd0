namespace PuzzleBattle.Engine.Animation;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterKind
{
    /// <summary>A number read and set as a float.</summary>
    Real,

    /// <summary>A whole number read and set as an int.</summary>
    Whole,
    Bool,

    /// <summary>A bool that a transition consumes when it is taken.</summary>
    Trigger,
}
