using System.Numerics;

namespace PuzzleBattle.Engine;

/// <summary>A picture in memory: size and, when decoded, its RGBA pixels (row by row, 4 bytes a pixel).</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (pixels is not null && pixels.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data must hold 4 bytes per pixel.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[]? Pixels { get; }

    public string Name { get; set; }
}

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

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public override string ToString() => $"Sprite({Name})";
}
