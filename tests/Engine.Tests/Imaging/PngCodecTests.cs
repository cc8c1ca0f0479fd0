/*
 * Checks that PngCodec reads back what it writes, undoes the filters of hand-packed rows and turns
 * down damaged or unsupported files with a reason; the last test loads pictures into a Texture.
 * Whole files come from Encode over the bytes of Pixels. Palette, interlaced and otherwise unusual
 * ones come from Handmade, which lays out the chunks through Chunk with fitting lengths and
 * checksums, so that a fault inside the picture is not hidden behind a checksum error.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PuzzleBattle.Engine.Imaging;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Tests.Imaging;

public sealed class PngCodecTests : IDisposable
{
    private readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    private static byte[] Pixels(int width, int height)
    {
        // Four bytes a pixel, with a pattern that differs between neighbours so that swapped
        // channels or shifted rows show. The cast keeps the low eight bits: i = 7 gives 259 + 1 =
        // 260, stored as 4.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)((i * 37) + (i / 7));
        }

        return rgba;
    }

    [Fact]
    public void WrittenPicturesReadBackPixelForPixel()
    {
        var rgba = Pixels(5, 3);

        Assert.True(PngCodec.TryDecode(PngCodec.Encode(5, 3, rgba), out var width, out var height, out var read, out var problem), problem);

        Assert.Equal((5, 3), (width, height));
        Assert.Equal(rgba, read);
    }

    // Filtered rows of the other colour types, packed by hand: the decoder must undo every filter kind.
    [Theory]
    [InlineData(2, 8, new byte[] { 1, 10, 20, 30, 5, 5, 5 }, new byte[] { 10, 20, 30, 255, 15, 25, 35, 255 })]
    [InlineData(0, 8, new byte[] { 2, 100, 50 }, new byte[] { 100, 100, 100, 255, 50, 50, 50, 255 })]
    [InlineData(0, 1, new byte[] { 0, 0b1000_0000 }, new byte[] { 255, 255, 255, 255, 0, 0, 0, 255 })]
    [InlineData(4, 8, new byte[] { 3, 100, 200, 20, 20 }, new byte[] { 100, 100, 100, 200, 70, 70, 70, 120 })]
    [InlineData(6, 8, new byte[] { 4, 1, 2, 3, 4, 1, 1, 1, 1 }, new byte[] { 1, 2, 3, 4, 2, 3, 4, 5 })]
    [InlineData(6, 16, new byte[] { 0, 1, 0, 2, 0, 3, 0, 4, 0, 255, 0, 0, 0, 0, 0, 128, 0 }, new byte[] { 1, 2, 3, 4, 255, 0, 0, 128 })]
    public void EveryFilterAndColourTypeReadsIntoRgba(int colorType, int depth, byte[] row, byte[] expected)
    {
        // The first byte of a row is its filter kind. With kind 3 the second grey is 20 plus half
        // of the 100 to its left, so 70, and its alpha is 20 + 200 / 2 = 120. With 16 bits a
        // channel, the high byte is the one kept.
        var file = Handmade(2, 1, depth, colorType, row);

        Assert.True(PngCodec.TryDecode(file, out _, out _, out var rgba, out var problem), problem);

        Assert.Equal(expected, rgba);
    }

    [Fact]
    public void APalettePictureTakesItsColoursAndTransparency()
    {
        // The row holds filter 0, then indices 1 and 0. The transparency list covers entry 0 only,
        // so entry 1 must come out opaque.
        var file = Handmade(2, 1, 8, 3, [0, 1, 0], palette: [9, 8, 7, 1, 2, 3], transparency: [0]);

        Assert.True(PngCodec.TryDecode(file, out _, out _, out var rgba, out var problem), problem);

        Assert.Equal(new byte[] { 1, 2, 3, 255, 9, 8, 7, 0 }, rgba);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = PngCodec.Encode(2, 2, Pixels(2, 2));
        var flipped = (byte[])good.Clone();
        // The last 12 bytes are the empty IEND chunk and the 4 before them a checksum, so this bit
        // lies in the body of the chunk before, whose checksum no longer fits.
        flipped[^20] ^= 0x40;
        var huge = (byte[])good.Clone();
        // Offset 16 is the width: 8 bytes of signature, 4 of length, 4 of type. The header's
        // checksum is left as it was, so the mismatch is reported first; the Handmade file of the
        // same width has a fitting one and gets as far as the size check.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        return new TheoryData<string, byte[]>
        {
            { "not a PNG", "GIF89a........"u8.ToArray() },
            { "JPEG pictures are not read", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0] },
            { "cut short", good[..^12] },
            { "checksum mismatch", flipped },
            { "checksum mismatch", huge },
            { "implausible size", Handmade(100_000, 1, 8, 6, [0]) },
            { "interlaced", Handmade(1, 1, 8, 6, [0, 1, 2, 3, 4], interlace: 1) },
            { "not a standard one", Handmade(1, 1, 3, 2, [0, 1, 2, 3]) },
            { "cut short", Handmade(2, 2, 8, 6, [0, 1, 2, 3, 4, 5, 6, 7, 8]) },
            { "more pixel data", Handmade(1, 1, 8, 6, [0, 1, 2, 3, 4, 0, 1, 2, 3, 4]) },
            { "unknown filter", Handmade(1, 1, 8, 6, [9, 1, 2, 3, 4]) },
            { "no palette", Handmade(1, 1, 8, 3, [0, 0]) },
            { "beyond the palette", Handmade(1, 1, 8, 3, [0, 5], palette: [1, 2, 3]) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedOrUnsupportedFileGivesItsReason(string reason, byte[] file)
    {
        Assert.False(PngCodec.TryDecode(file, out _, out _, out _, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ATextureTakesThePictureRoundedToItsFormatAndKeepsItselfOnFailure()
    {
        using var log = EngineLog.Capture();
        // RGBA4444 keeps 4 bits a channel, widened again by repeating them: 0x7F is 127 / 17 =
        // 7.47, so 7, which reads as 0x77.
        var texture = new Texture(0, 0, TextureFormat.RGBA4444, mipChain: false) { Name = "card" };

        Assert.True(texture.LoadImage(PngCodec.Encode(1, 1, [0x12, 0x7F, 0xFF, 0x00])));
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        Assert.Equal(new byte[] { 0x11, 0x77, 0xFF, 0x00 }, texture.Pixels);

        Assert.False(texture.LoadImage([1, 2, 3]));
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        Assert.True(log.Contains("Texture card", LogType.Warning));
    }

    private static byte[] Handmade(int width, int height, int depth, int colorType, byte[] rows, byte[]? palette = null, byte[]? transparency = null, int interlace = 0)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value the PNG
        // standard defines for them.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        Chunk(file, "IHDR", header);
        if (palette is not null)
        {
            Chunk(file, "PLTE", palette);
        }

        if (transparency is not null)
        {
            Chunk(file, "tRNS", transparency);
        }

        using (var packed = new MemoryStream())
        {
            // The stream must be closed before packed is read, since closing writes the last block
            // and the zlib checksum.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                zlib.Write(rows);
            }

            Chunk(file, "IDAT", packed.ToArray());
        }

        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        // The length counts the body alone, while the checksum covers type and body. The same four
        // bytes serve for both numbers, as the stream has taken the first before the second is put
        // in.
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Engine.Bundles.Crc32.Of(typed));
        file.Write(word);
    }
}
