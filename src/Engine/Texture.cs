namespace PuzzleBattle.Engine;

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
