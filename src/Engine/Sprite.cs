using System.Numerics;

namespace PuzzleBattle.Engine;

/// <summary>A rectangle of a texture shown by images, with a pivot (0..1 of the rectangle) and a
/// pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture? texture, float x, float y, float width, float height, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Name = name ?? string.Empty;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite FromTexture(Texture texture, string? name = null) =>
        new(name ?? texture.Name, texture, 0f, 0f, texture.Width, texture.Height);

    public string Name { get; set; }

    public Texture? Texture { get; }

    internal float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public override string ToString() => $"Sprite({Name})";
}
