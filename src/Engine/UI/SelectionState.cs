namespace PuzzleBattle.Engine.UI;

/// <summary>How a control looks now, for the renderer.</summary>
public enum SelectionState
{
    Normal,

    /// <summary>A finger is over it.</summary>
    Highlighted,

    /// <summary>A finger pressed it and is still down.</summary>
    Pressed,

    /// <summary>It cannot be used.</summary>
    Disabled,
}
