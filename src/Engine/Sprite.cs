using System.Numerics;

namespace PuzzleBattle.Engine;

/// <summary>How a texture stores its pixels on the device; <see cref="Texture.Pixels"/> are always RGBA bytes,
/// rounded to what the format keeps.</summary>
public enum TextureFormat
{
    RGBA32,

    /// <summary>16 bits a pixel, 4 a channel.</summary>
    RGBA4444,
}

/// <summary>How a texture is sampled between pixels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>A picture in memory: size and, when decoded, its RGBA pixels (row by row, 4 bytes a pixel).</summary>
public sealed class Texture
{
    /// <summary>An empty texture of a format, to be filled by <see cref="LoadImage"/>.</summary>
    public Texture(int width, int height, TextureFormat format, bool mipChain)
        : this(width, height)
    {
        Format = format;
        MipChain = mipChain;
    }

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

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[]? Pixels { get; private set; }

    public string Name { get; set; }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Takes the size and pixels of a PNG or JPEG picture, rounded to the texture's format. False (with
    /// a warning naming the reason) when the bytes are not an intact picture of an allowed size; the texture then
    /// stays as it was.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Imaging.ImageDecoder.TryDecode(data, out var width, out var height, out var pixels, out var problem))
        {
            Logging.EngineLog.Warning($"Texture {Name}: cannot read the picture: {problem}");
            return false;
        }

        if (Format == TextureFormat.RGBA4444)
        {
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = (byte)((pixels[i] >> 4) * 17);
            }
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        return true;
    }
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

    internal float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public override string ToString() => $"Sprite({Name})";
}
