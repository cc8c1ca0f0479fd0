namespace PuzzleBattle.Engine.UI;

/// <summary>What an input field accepts.</summary>
public enum InputContentType
{
    Standard,

    /// <summary>Letters and digits only.</summary>
    Alphanumeric,

    /// <summary>Digits, with a leading minus.</summary>
    IntegerNumber,

    /// <summary>Any text, shown masked.</summary>
    Password,
}
