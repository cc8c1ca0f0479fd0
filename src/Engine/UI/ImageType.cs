namespace PuzzleBattle.Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    Simple,
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of it is shown (gauges).</summary>
    Filled,
}
