namespace PuzzleBattle.Engine.UI;

/// <summary>A text shown on its rectangle in its colour and font size. Takes no taps unless made a raycast target.</summary>
public sealed class Label : Graphic
{
    private string? _text = string.Empty;
    private long _number;
    private string? _numberFormat;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text ??= _number.ToString(_numberFormat, System.Globalization.CultureInfo.InvariantCulture);
        set => _text = value ?? string.Empty;
    }

    /// <summary>Shows <paramref name="value"/> in <paramref name="format"/> (invariant culture). The text is made when
    /// it is read, so a number that changes every frame makes no string until it is shown.</summary>
    public void SetNumber(long value, string? format = null)
    {
        _number = value;
        _numberFormat = format;
        _text = null;
    }

    public int FontSize { get; set; } = 24;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public override string ToString() => $"Label({Name}: \"{Text}\")";
}
