/*
 * Checks that PNG and JPEG bytes decode to RGBA, four bytes a pixel, and that unusable files are
 * refused with a reason. Good PNGs come from PngEncoder; for variants and broken files, Handmade
 * assembles a PNG chunk by chunk from rows that already carry their filter byte. WithJpegSize
 * patches the size in a real JPEG. The last test goes through Texture.LoadImage, which adds
 * rounding to the pixel format and a logged warning on failure.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PuzzleBattle.Engine.Imaging;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Tests.Imaging;

public sealed class ImageDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has a host of its own,
    /// disposed with it.
    /// </summary>
    private readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    private static byte[] Pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // Wraps around in a byte and differs between neighbours, so swapped channels, pixels
            // or rows would show up in the comparison.
            rgba[i] = (byte)((i * 37) + (i / 7));
        }

        return rgba;
    }

    [Fact]
    public void WrittenPicturesReadBackPixelForPixel()
    {
        var rgba = Pixels(5, 3);

        Assert.True(ImageDecoder.TryDecode(PngEncoder.Encode(5, 3, rgba), out var width, out var height, out var read, out var problem), problem);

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
        // The first byte of a row is its filter, 0 to 4. Sub adds the pixel to the left: 10 + 5 =
        // 15. Up adds the row above, which counts as zero for the first row, so 100 and 50 stay.
        // Average adds half of left plus above: 20 + 100 / 2 = 70 and 20 + 200 / 2 = 120. Paeth
        // falls back to the left pixel here, giving 1 + 1 = 2.
        var file = Handmade(2, 1, depth, colorType, row);

        Assert.True(ImageDecoder.TryDecode(file, out _, out _, out var rgba, out var problem), problem);

        // Grey is copied to all three colours, one-bit samples spread to 0 or 255, 16-bit samples
        // keep their high byte, and missing alpha becomes 255.
        Assert.Equal(expected, rgba);
    }

    [Fact]
    public void APalettePictureTakesItsColoursAndTransparency()
    {
        // The row is filter 0, then palette entries 1 and 0. The transparency list covers entry 0
        // alone, so entry 1 stays opaque.
        var file = Handmade(2, 1, 8, 3, [0, 1, 0], palette: [9, 8, 7, 1, 2, 3], transparency: [0]);

        Assert.True(ImageDecoder.TryDecode(file, out _, out _, out var rgba, out var problem), problem);

        Assert.Equal(new byte[] { 1, 2, 3, 255, 9, 8, 7, 0 }, rgba);
    }

    private static readonly byte[] BaselineJpeg = TestPictures.RedBlueJpeg;

    private static readonly byte[] ProgressiveJpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wgARCAAIABADAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAAB//EABYBAQEBAAAAAAAAAAAAAAAAAAkHCP/aAAwDAQACEAMQAAABF5Tv4hVQ1//EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEAAQUCP//EABQRAQAAAAAAAAAAAAAAAAAAABD/2gAIAQMBAT8BP//EABQRAQAAAAAAAAAAAAAAAAAAABD/2gAIAQIBAT8BP//EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEABj8CP//EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEAAT8hP//aAAwDAQACAAMAAAAQA//EABQRAQAAAAAAAAAAAAAAAAAAABD/2gAIAQMBAT8QP//EABQRAQAAAAAAAAAAAAAAAAAAABD/2gAIAQIBAT8QP//EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEAAT8QP//Z");

    public static TheoryData<string> Jpegs() => new() { nameof(BaselineJpeg), nameof(ProgressiveJpeg) };

    [Theory]
    [MemberData(nameof(Jpegs))]
    public void AJpegReadsIntoRgbaWithinItsLoss(string which)
    {
        var file = which == nameof(BaselineJpeg) ? BaselineJpeg : ProgressiveJpeg;

        Assert.True(ImageDecoder.TryDecode(file, out var width, out var height, out var rgba, out var problem), problem);

        Assert.Equal((16, 8), (width, height));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                // The picture is red in its left 8 columns and blue in the rest. JPEG loses
                // detail, so each colour may be off by 24, but alpha must be exactly 255.
                var expected = x < 8 ? new[] { 255, 0, 0 } : new[] { 0, 0, 255 };
                for (var ch = 0; ch < 3; ch++)
                {
                    Assert.InRange(rgba[o + ch], expected[ch] - 24, expected[ch] + 24);
                }

                Assert.Equal(255, rgba[o + 3]);
            }
        }
    }

    private static byte[] WithJpegSize(byte[] file, int width, int height)
    {
        // Works on a copy because the source array is shared by several tests.
        var copy = (byte[])file.Clone();
        // Finds the marker of a baseline frame, so the input must be a baseline file. After the
        // marker come two bytes of length and one of precision, which puts the height at 5 and the
        // width at 7, both big-endian.
        var frame = copy.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(frame + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(frame + 7), (ushort)width);
        return copy;
    }

    public static TheoryData<string, byte[]> Refused()
    {
        // Cutting to 20 bytes leaves the signature, the chunk's length and type and just 4 of 13
        // header bytes. Cutting 30 from the end takes the 12-byte IEND chunk and 18 bytes before
        // it.
        var good = PngEncoder.Encode(2, 2, Pixels(2, 2));
        // The handmade files break one rule each: a depth of 3, 9 bytes of rows where two rows of
        // 9 are needed, filter 9, and a palette type without a palette. The six-byte JPEG has a
        // segment length of 0, though the length counts its own two bytes. 9000 by 8 is only
        // 72,000 pixels, so a long side alone must be enough for refusal.
        return new TheoryData<string, byte[]>
        {
            { "not a PNG or JPEG", "GIF89a........"u8.ToArray() },
            { "not a PNG or JPEG", [] },
            { "PNG picture's header is damaged", good[..20] },
            { "PNG picture is damaged", good[..^30] },
            { "PNG picture's header is damaged", Handmade(1, 1, 3, 2, [0, 1, 2, 3]) },
            { "PNG picture is damaged", Handmade(2, 2, 8, 6, [0, 1, 2, 3, 4, 5, 6, 7, 8]) },
            { "PNG picture is damaged", Handmade(1, 1, 8, 6, [9, 1, 2, 3, 4]) },
            { "PNG picture's header is damaged", Handmade(1, 1, 8, 3, [0, 0]) },
            { "JPEG picture's header is damaged", BaselineJpeg[..40] },
            { "JPEG picture's header is damaged", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0] },

            // Sizes are refused from the header alone, before the decoder takes memory for the pixels.
            { "over the limit", Handmade(100_000, 1, 8, 6, [0]) },
            { "over the limit", Handmade(5000, 5000, 8, 6, [0]) },
            { "over the limit", WithJpegSize(BaselineJpeg, 9000, 8) },
            { "over the limit", WithJpegSize(BaselineJpeg, 6000, 6000) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ADamagedForeignOrOversizedFileGivesItsReason(string reason, byte[] file)
    {
        Assert.False(ImageDecoder.TryDecode(file, out var width, out _, out var rgba, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // A refusal still hands back usable values: zero width and an empty array, not null.
        Assert.Equal(0, width);
        Assert.Empty(rgba);
    }

    [Fact]
    public void ATextureTakesThePictureRoundedToItsFormatAndKeepsItselfOnFailure()
    {
        using var log = EngineLog.Capture();
        var texture = new Texture(0, 0, TextureFormat.RGBA4444, mipChain: false) { Name = "card" };

        Assert.True(texture.LoadImage(PngEncoder.Encode(1, 1, [0x12, 0x7F, 0xFF, 0x00])));
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        // Each channel is rounded to 4 bits and spread again by 17: 0x12 is 18, nearest to 1 * 17
        // = 0x11, and 0x7F is 127, nearest to 7 * 17 = 0x77.
        Assert.Equal(new byte[] { 0x11, 0x77, 0xFF, 0x00 }, texture.Pixels);

        Assert.False(texture.LoadImage([1, 2, 3]));
        // The failed load must leave the earlier picture in place and only log a warning that
        // names the texture.
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        Assert.True(log.Contains("Texture card", LogType.Warning));
    }

    private static byte[] Handmade(int width, int height, int depth, int colorType, byte[] rows, byte[]? palette = null, byte[]? transparency = null, int interlace = 0)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        // The size is written as given and not checked against the rows, which lets a tiny file
        // claim a huge picture. Bytes 10 and 11, the compression and filter methods, stay at 0,
        // the one value PNG defines.
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        Chunk(file, "IHDR", header);
        // Chunk order matters in PNG: the palette comes before the transparency, and both before
        // the image data.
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
            // Closed before ToArray, because disposing writes the end of the compressed stream;
            // leaveOpen keeps the memory stream readable after that.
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
        var word = new byte[4];
        // The length counts the body alone, while the checksum below covers type and body. A
        // correct checksum makes sure a broken file is refused for the damage meant, not for a bad
        // sum.
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Engine.Hashing.Crc32.Of(typed));
        file.Write(word);
    }
}
