/*
 * Builds a PNG in memory as signature, IHDR, one IDAT holding all packed rows, and IEND. Encode
 * checks the size and lays out the chunks in that order, and WriteChunk frames each with its
 * length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PuzzleBattle.Engine.Imaging;

/// <summary>PNG files written from RGBA pixels (the content tool's pictures); reading is <see cref="ImageDecoder"/>'s.</summary>
public static class PngEncoder
{
    /// <summary>A PNG file of RGBA pixels (8 bits a channel), the top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Sides are limited before the product is taken, so it stays within an int.
        if (width <= 0 || height <= 0 || width > ImageDecoder.MaxSide || height > ImageDecoder.MaxSide || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("A PNG needs a size of 1 to 8192 pixels a side and 4 bytes a pixel.");
        }

        using var file = new MemoryStream();
        file.Write(ImageDecoder.PngSignature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Depth 8 and colour type 6 describe the RGBA bytes exactly as passed in.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR"u8, header);

        using (var packed = new MemoryStream())
        {
            // Disposing the ZLibStream writes its last bytes, so it must close before ToArray.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    // Filter type 0 before each row marks it as stored unfiltered.
                    zlib.WriteByte(0);
                    zlib.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }

            WriteChunk(file, "IDAT"u8, packed.ToArray());
        }

        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        // The checksum covers type and body together, but not the length.
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes) => Hashing.Crc32.Of(bytes);
}
