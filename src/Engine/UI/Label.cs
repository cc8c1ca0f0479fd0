namespace PuzzleBattle.Engine.UI;

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text shown on its rectangle in its colour and font size. Takes no taps unless made a raycast target.</summary>
public sealed class Label : Graphic
{
    private string _text = string.Empty;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public int FontSize { get; set; } = 24;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public override string ToString() => $"Label({Name}: \"{_text}\")";
}
