/*
 * Converts between PNG files and RGBA bytes. For reading, TryDecode wraps Decode, which walks the
 * chunks once, gathers the header, palette, transparency and packed data, and then runs Inflate,
 * Unfilter and ToRgba in that order, each needing the finished result of the one before. Those
 * three share one raw buffer in which a filter byte precedes each row. Refusals are thrown as
 * InvalidDataException and become TryDecode's problem text. Encode writes one form only, 8-bit
 * RGBA with unfiltered rows. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PuzzleBattle.Engine.Imaging;

/// <summary>
/// PNG pictures read into RGBA pixels and written from them. Reads every standard colour type and bit depth
/// without interlacing; every chunk's checksum, every size and the unpacked length are checked before use, so
/// a damaged or hostile file gives a reason, never a crash or an outsized allocation. Rows are kept as the file
/// has them, the top row first.
/// </summary>
public static class PngCodec
{
    /// <summary>
    /// Also keeps the int arithmetic in range: the largest RGBA result, 8192 × 8192 × 4, is
    /// 268,435,456 bytes. Raising it means rechecking the products in Encode, Unfilter and ToRgba.
    /// </summary>
    public const int MaxSide = 8192;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether the bytes start like a PNG file.</summary>
    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Signature);

    /// <summary>Whether the bytes start like a JPEG file.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>Decodes a PNG file; false with the reason when the bytes are not an intact, supported one.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out int width, out int height, out byte[] rgba, out string problem)
    {
        // Set before the try, because the tuple is assigned only once Decode has returned; a
        // failure therefore leaves zero sizes and an empty array.
        width = height = 0;
        rgba = [];
        try
        {
            (width, height, rgba) = Decode(file);
            problem = string.Empty;
            return true;
        }
        catch (InvalidDataException ex)
        {
            // Only InvalidDataException becomes a reason; any other exception type passes through
            // to the caller.
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>A PNG file of RGBA pixels (8 bits a channel), the top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The side limits are tested first, so the int product is reached only with sides up to
        // 8192 and cannot overflow.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("A PNG needs a size of 1 to 8192 pixels a side and 4 bytes a pixel.");
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Depth 8 with colour type 6 (RGBA) matches the 4 bytes a pixel required above, so rows
        // can be copied unchanged.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR"u8, header);

        using (var packed = new MemoryStream())
        {
            // This inner using must end before ToArray: disposing the ZLibStream writes out the
            // last packed bytes, and leaveOpen keeps the memory stream usable after that.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes are stored as they
                    // are.
                    zlib.WriteByte(0);
                    zlib.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }

            WriteChunk(file, "IDAT"u8, packed.ToArray());
        }

        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    /// <summary>
    /// Walks the chunks up to IEND, checking each before its body is used, then unpacks the joined
    /// pixel data. Bytes after IEND are not looked at.
    /// </summary>
    private static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> file)
    {
        if (!IsPng(file))
        {
            throw new InvalidDataException(IsJpeg(file) ? "JPEG pictures are not read; the content tool writes PNG" : "not a PNG picture");
        }

        var header = default(Header);
        var seenHeader = false;
        var seenEnd = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var data = new MemoryStream();
        var at = Signature.Length;
        while (!seenEnd)
        {
            // A chunk takes at least 12 bytes: 4 each for length, type and checksum. This also
            // keeps the subtraction in the next check from going below zero.
            if (file.Length - at < 12)
            {
                throw new InvalidDataException("the PNG picture is cut short");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            // Once this passes, the length fits an int and the whole chunk lies inside the file,
            // so the casts and slices below stay in range.
            if (length > int.MaxValue || length > file.Length - at - 12)
            {
                throw new InvalidDataException("a PNG chunk is longer than the file");
            }

            var type = file.Slice(at + 4, 4);
            var body = file.Slice(at + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence the start
            // at 4 and the 4 extra bytes.
            if (Crc(file.Slice(at + 4, 4 + (int)length)) != crc)
            {
                throw new InvalidDataException($"the PNG chunk {System.Text.Encoding.ASCII.GetString(type)} is damaged (checksum mismatch)");
            }

            at += 12 + (int)length;
            // Since the first chunk has to be IHDR, the loop can't reach IEND with the header
            // still at its default.
            if (!seenHeader && !type.SequenceEqual("IHDR"u8))
            {
                throw new InvalidDataException("the PNG picture does not start with its header");
            }

            if (type.SequenceEqual("IHDR"u8))
            {
                header = ReadHeader(body);
                seenHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 256 * 3)
                {
                    throw new InvalidDataException("the PNG palette is malformed");
                }

                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Pixel data may be split over several IDAT chunks at any byte, so the bodies are
                // joined and unpacked as one stream.
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                seenEnd = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 of the first type letter is what makes it lower case. An unknown chunk
                // with a capital there is essential to the picture and is refused; one such as
                // tEXt falls through and is skipped.
                throw new InvalidDataException($"the PNG picture needs the unknown chunk {System.Text.Encoding.ASCII.GetString(type)}");
            }
        }

        if (header.ColorType == 3 && palette is null)
        {
            throw new InvalidDataException("the PNG picture has no palette");
        }

        var raw = Inflate(data.ToArray(), header);
        Unfilter(raw, header);
        return (header.Width, header.Height, ToRgba(raw, header, palette, transparency));
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType)
    {
        /// <summary>
        /// The default arm stands for type 6 alone, because ReadHeader refuses other types.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;

        /// <summary>
        /// The distance back to the "left" byte in Unfilter. Packed pixels count as 1, so 1-bit
        /// gray gives 1 (1 / 8 is 0, raised to 1), while 16-bit RGB gives 6.
        /// </summary>
        public int BytesPerPixel => Math.Max(1, BitsPerPixel / 8);

        /// <summary>
        /// Rounds up to whole bytes, without the filter byte: 10 pixels of 1 bit give (10 + 7) / 8
        /// = 2.
        /// </summary>
        public int RowBytes => (int)(((long)Width * BitsPerPixel + 7) / 8);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            throw new InvalidDataException("the PNG header is malformed");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(body);
        var height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int depth = body[8], color = body[9];
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new InvalidDataException($"the PNG picture has an implausible size {width}×{height}");
        }

        // Depths below 8 are allowed only for the one-channel types 0 and 3, which Sample can
        // unpack; ToRgba's general case reads whole bytes or 16-bit words.
        var valid = color switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid || body[10] != 0 || body[11] != 0)
        {
            throw new InvalidDataException($"the PNG colour type {color} with depth {depth} is not a standard one");
        }

        if (body[12] != 0)
        {
            throw new InvalidDataException("interlaced PNG pictures are not read");
        }

        return new Header(width, height, depth, color);
    }

    /// <summary>
    /// Unpacks exactly the bytes the header calls for. The buffer is sized from the checked header
    /// and not from the stream, so packed data can't make it grow.
    /// </summary>
    private static byte[] Inflate(byte[] packed, Header header)
    {
        var expected = (long)header.Height * (header.RowBytes + 1);
        var raw = new byte[expected];
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
            var filled = 0;
            while (filled < raw.Length)
            {
                // A read may return fewer bytes than asked for, so the loop goes on until the
                // buffer is full or the stream ends.
                var read = zlib.Read(raw, filled, raw.Length - filled);
                if (read == 0)
                {
                    throw new InvalidDataException("the PNG picture's pixel data is cut short");
                }

                filled += read;
            }

            // Bytes beyond the last row are not a picture of this size.
            if (zlib.ReadByte() >= 0)
            {
                throw new InvalidDataException("the PNG picture holds more pixel data than its size");
            }
        }
        catch (IOException ex)
        {
            // InvalidDataException is not an IOException, so the two thrown above pass this catch
            // with their own text.
            throw new InvalidDataException("the PNG picture's pixel data is unreadable: " + ex.Message, ex);
        }

        return raw;
    }

    /// <summary>
    /// Undoes the row filters in place, from the top row down and left to right, because each byte
    /// is predicted from neighbours that must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, Header header)
    {
        var stride = header.RowBytes + 1;
        var bpp = header.BytesPerPixel;
        for (var y = 0; y < header.Height; y++)
        {
            var row = raw.AsSpan(y * stride + 1, header.RowBytes);
            var above = y == 0 ? Span<byte>.Empty : raw.AsSpan((y - 1) * stride + 1, header.RowBytes);
            var filter = raw[y * stride];
            for (var i = 0; i < row.Length; i++)
            {
                // Here a is the byte one pixel to the left, b the one above and c the one above
                // left; those outside the picture count as 0.
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = above.IsEmpty ? 0 : above[i];
                int c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
                // The sum wraps at 256, as PNG filtering expects: 200 + 100 gives 44. The average
                // is taken on ints, so 200 and 100 give 150 without losing the carry.
                row[i] += filter switch
                {
                    0 => 0,
                    1 => (byte)a,
                    2 => (byte)b,
                    3 => (byte)((a + b) / 2),
                    4 => (byte)Paeth(a, b, c),
                    _ => throw new InvalidDataException($"a PNG row has the unknown filter {filter}"),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Expands restored rows to 4 bytes a pixel. Transparency is read by colour type: an alpha per
    /// palette entry for 3, one key colour for 0 and 2.
    /// </summary>
    private static byte[] ToRgba(byte[] raw, Header header, byte[]? palette, byte[]? transparency)
    {
        var rgba = new byte[header.Width * header.Height * 4];
        var stride = header.RowBytes + 1;
        var maxSample = (1 << header.BitDepth) - 1;
        for (var y = 0; y < header.Height; y++)
        {
            var row = raw.AsSpan(y * stride + 1, header.RowBytes);
            for (var x = 0; x < header.Width; x++)
            {
                var o = (y * header.Width + x) * 4;
                switch (header.ColorType)
                {
                    case 3:
                    {
                        var index = Sample(row, x, header.BitDepth);
                        // With a 6-byte palette, index 1 ends at byte 5 and passes; index 2 would
                        // need byte 8 and is refused.
                        if (index * 3 + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException("a PNG pixel names a colour beyond the palette");
                        }

                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        // The transparency list may be shorter than the palette; entries past its
                        // end are opaque.
                        rgba[o + 3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                        break;
                    }

                    case 0:
                    {
                        var sample = Sample(row, x, header.BitDepth);
                        // Stretches small depths over the full range: at depth 2, sample 2 becomes
                        // 2 * 255 / 3 = 170. 16-bit samples keep their high byte.
                        var gray = header.BitDepth == 16 ? (byte)(sample >> 8) : (byte)(sample * 255 / maxSample);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = gray;
                        // Compares the sample as stored, before scaling, since the key is given at
                        // the picture's own depth.
                        rgba[o + 3] = transparency is { Length: 2 } && BinaryPrimitives.ReadUInt16BigEndian(transparency) == sample ? (byte)0 : (byte)255;
                        break;
                    }

                    default:
                    {
                        var channels = header.Channels;
                        var wide = header.BitDepth == 16;
                        Span<int> values = stackalloc int[4];
                        for (var ch = 0; ch < channels; ch++)
                        {
                            values[ch] = wide ? BinaryPrimitives.ReadUInt16BigEndian(row[((x * channels + ch) * 2)..]) : row[x * channels + ch];
                        }

                        byte Narrow(int v) => wide ? (byte)(v >> 8) : (byte)v;
                        if (header.ColorType == 4)
                        {
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = Narrow(values[0]);
                            rgba[o + 3] = Narrow(values[1]);
                        }
                        else
                        {
                            rgba[o] = Narrow(values[0]);
                            rgba[o + 1] = Narrow(values[1]);
                            rgba[o + 2] = Narrow(values[2]);
                            // The key must match at full depth in all three channels; comparing
                            // narrowed 16-bit values would also clear near matches.
                            var keyed = header.ColorType == 2 && transparency is { Length: 6 }
                                && BinaryPrimitives.ReadUInt16BigEndian(transparency) == values[0]
                                && BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)) == values[1]
                                && BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)) == values[2];
                            rgba[o + 3] = header.ColorType == 6 ? Narrow(values[3]) : keyed ? (byte)0 : (byte)255;
                        }

                        break;
                    }
                }
            }
        }

        return rgba;
    }

    // A sample of 1 to 16 bits at pixel x of a one-channel row.
    private static int Sample(ReadOnlySpan<byte> row, int x, int depth)
    {
        if (depth == 16)
        {
            return BinaryPrimitives.ReadUInt16BigEndian(row[(x * 2)..]);
        }

        if (depth == 8)
        {
            return row[x];
        }

        // Pixels are packed from the high bits down. At depth 2, pixel 5 starts at bit 10: byte 1,
        // shifted right by 8 - 2 - 2 = 4, masked with 3.
        var bit = x * depth;
        return (row[bit / 8] >> (8 - depth - (bit % 8))) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Writes length, type, body and checksum. The length counts the body alone, so IEND has length
    /// 0, while type and body are joined in one array for the checksum to cover both.
    /// </summary>
    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes) => Bundles.Crc32.Of(bytes);
}
