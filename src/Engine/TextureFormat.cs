namespace PuzzleBattle.Engine;

/// <summary>How a texture stores its pixels on the device; <see cref="Texture.Pixels"/> are always RGBA bytes,
/// rounded to what the format keeps.</summary>
public enum TextureFormat
{
    RGBA32,

    /// <summary>16 bits a pixel, 4 a channel.</summary>
    RGBA4444,
}
