using StbImageSharp;

namespace PuzzleBattle.Engine.Imaging;

/// <summary>
/// PNG and JPEG pictures read into RGBA pixels (8 bits a channel, the top row first). Only those two kinds are
/// handed to the decoder, and the size written in the file's header is checked before any pixel memory is
/// taken, so a damaged, foreign or outsized file gives a reason instead of a picture.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The longest side read or written.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels a picture may hold (64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096L;

    internal static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether the bytes start like a PNG file.</summary>
    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PngSignature);

    /// <summary>Whether the bytes start like a JPEG file.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>Decodes a PNG or JPEG file; false with the reason when the bytes are not an intact picture of
    /// an allowed size.</summary>
    internal static bool TryDecode(byte[] file, out int width, out int height, out byte[] rgba, out string problem)
    {
        ArgumentNullException.ThrowIfNull(file);
        width = height = 0;
        rgba = [];
        var kind = IsPng(file) ? "PNG" : IsJpeg(file) ? "JPEG" : null;
        if (kind is null)
        {
            problem = "not a PNG or JPEG picture";
            return false;
        }

        try
        {
            using var stream = new MemoryStream(file, writable: false);
            if (ImageInfo.FromStream(stream) is not { } info)
            {
                problem = $"the {kind} picture's header is damaged";
                return false;
            }

            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
            {
                problem = $"the {kind} picture's size {info.Width}×{info.Height} is over the limit of {MaxSide} a side and {MaxPixels} pixels";
                return false;
            }

            var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != info.Width || image.Height != info.Height || image.Data is null || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                problem = $"the {kind} picture does not match its header";
                return false;
            }

            (width, height, rgba) = (image.Width, image.Height, image.Data);
            problem = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports a damaged file by throwing; its text names what it found.
            problem = $"the {kind} picture is damaged: {ex.Message}";
            return false;
        }
    }
}
