/*
 * Turns a list of entries into the bytes of a bundle file and back. Write deflates the entries
 * into one payload and puts a header with its length and digest in front; Read checks the header,
 * the trailing bytes and the digest before it inflates anything. WriteEntry and ReadEntry mirror
 * each other field by field, with no tags between values, so a layout change must be made in both,
 * and files already written are misread unless Version changes too.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// The bundle file layout. Header: "PBAB", format version (u16), flags (u16, zero), payload length (i32),
/// SHA-256 of the payload (32 bytes). Payload: deflated entry list. After the payload only zero bytes may
/// follow (the fill of a block cipher). Every count and size is checked before anything is allocated.
/// </summary>
internal static class BundleFormat
{
    /// <summary>
    /// Read accepts exactly this value, so raising it makes it refuse the files written before.
    /// </summary>
    public const ushort Version = 1;
    /// <summary>
    /// Sums to 44: magic at 0, version at 4, flags at 6, payload length at 8, digest at 12. Write
    /// and Read use these offsets as plain numbers, so they must change together with this sum.
    /// </summary>
    public const int HeaderLength = 4 + 2 + 2 + 4 + 32;
    public const int MaxEntries = 100_000;
    public const int MaxTextureSide = 8192;
    public const long MaxUnpackedBytes = 512L * 1024 * 1024;
    public const int MaxTrailingFill = 64;

    private static ReadOnlySpan<byte> Magic => "PBAB"u8;

    public static byte[] Write(IReadOnlyList<BundleEntry> entries)
    {
        using var raw = new MemoryStream();
        // The writer is disposed first and then the deflater, which emits its last block only on
        // disposal. The payload must therefore be taken after this block, and leaveOpen keeps the
        // memory stream usable until then.
        using (var deflate = new DeflateStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        using (var writer = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(entries.Count);
            foreach (var entry in entries)
            {
                WriteEntry(writer, entry);
            }
        }

        var payload = raw.ToArray();
        var file = new byte[HeaderLength + payload.Length];
        Magic.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4), Version);
        BitConverter.TryWriteBytes(file.AsSpan(6), (ushort)0);
        BitConverter.TryWriteBytes(file.AsSpan(8), payload.Length);
        // Hashes the deflated bytes rather than the raw entries, so that Read can verify them
        // before inflating.
        SHA256.HashData(payload).CopyTo(file.AsSpan(12));
        payload.CopyTo(file.AsSpan(HeaderLength));
        return file;
    }

    /// <exception cref="InvalidDataException">The bytes are not a whole, intact bundle of this format.</exception>
    public static List<BundleEntry> Read(ReadOnlySpan<byte> file)
    {
        // The length test comes first because the slices below rely on a whole header being there.
        if (file.Length < HeaderLength || !file[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not an asset bundle");
        }

        var version = BitConverter.ToUInt16(file[4..]);
        if (version != Version)
        {
            throw new InvalidDataException($"bundle format version {version} is not supported");
        }

        var length = BitConverter.ToInt32(file[8..]);
        // Subtracting from the file length avoids the overflow that adding the header to a huge
        // claimed length could cause. A 100-byte file may claim at most 56.
        if (length < 0 || length > file.Length - HeaderLength)
        {
            throw new InvalidDataException("the bundle is cut short");
        }

        var payload = file.Slice(HeaderLength, length);
        var trailing = file[(HeaderLength + length)..];
        // IndexOfAnyExcept gives -1 for an empty or all-zero tail. With 100 bytes and a payload of
        // 50, the last 6 must all be zero.
        if (trailing.Length > MaxTrailingFill || trailing.IndexOfAnyExcept((byte)0) >= 0)
        {
            throw new InvalidDataException("unexpected bytes after the bundle");
        }

        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(payload, digest);
        if (!digest.SequenceEqual(file.Slice(12, 32)))
        {
            throw new InvalidDataException("the bundle is damaged (checksum mismatch)");
        }

        try
        {
            using var packed = new MemoryStream(payload.ToArray(), writable: false);
            using var deflate = new DeflateStream(packed, CompressionMode.Decompress);
            // Sits between the inflater and the reader, so it counts unpacked bytes, not the
            // packed size already known.
            using var limited = new LimitedStream(deflate, MaxUnpackedBytes);
            using var reader = new BinaryReader(limited, Encoding.UTF8);
            var count = reader.ReadInt32();
            if (count < 0 || count > MaxEntries)
            {
                throw new InvalidDataException($"implausible asset count {count}");
            }

            // Reserves room for at most 1024 entries however many are claimed; the list grows only
            // as entries are really read.
            var entries = new List<BundleEntry>(Math.Min(count, 1024));
            for (var i = 0; i < count; i++)
            {
                entries.Add(ReadEntry(reader));
            }

            return entries;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or DecoderFallbackException or ArgumentException)
        {
            // InvalidDataException is not an IOException, so the ones thrown above pass by this
            // handler with their own message, while a payload that ends early is wrapped here.
            throw new InvalidDataException("the bundle's asset list is unreadable: " + ex.Message, ex);
        }
    }

    private static void WriteEntry(BinaryWriter writer, BundleEntry entry)
    {
        // Kind and name lead every entry, since ReadEntry needs the kind to choose the fields that
        // follow and the name for its messages.
        writer.Write((byte)entry.Kind);
        writer.Write(entry.Name);
        switch (entry.Kind)
        {
            case BundleAssetKind.Texture:
                writer.Write(entry.Width);
                writer.Write(entry.Height);
                writer.Write(entry.Bytes.Length);
                writer.Write(entry.Bytes);
                break;
            case BundleAssetKind.Sprite:
                writer.Write(entry.TextureName);
                writer.Write(entry.X);
                writer.Write(entry.Y);
                writer.Write(entry.RectWidth);
                writer.Write(entry.RectHeight);
                writer.Write(entry.PivotX);
                writer.Write(entry.PivotY);
                writer.Write(entry.PixelsPerUnit);
                break;
            case BundleAssetKind.AudioClip:
                writer.Write(entry.Length);
                break;
            case BundleAssetKind.Text:
                writer.Write(entry.Bytes.Length);
                writer.Write(entry.Bytes);
                break;
            case BundleAssetKind.Data:
                writer.Write(entry.TypeName);
                writer.Write(entry.Json);
                break;
            // These three kinds share one layout; only the kind byte tells them apart.
            case BundleAssetKind.Template:
            case BundleAssetKind.Manifest:
            case BundleAssetKind.Scene:
                writer.Write(entry.Json);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(entry), entry.Kind, "unknown asset kind");
        }
    }

    private static BundleEntry ReadEntry(BinaryReader reader)
    {
        var kind = (BundleAssetKind)reader.ReadByte();
        var name = reader.ReadString();
        switch (kind)
        {
            case BundleAssetKind.Texture:
            {
                var width = reader.ReadInt32();
                var height = reader.ReadInt32();
                // Bounding both sides first keeps the product below within an int: 8192 × 8192 × 4
                // is 268,435,456.
                if (width < 0 || height < 0 || width > MaxTextureSide || height > MaxTextureSide)
                {
                    throw new InvalidDataException($"texture '{name}' has an implausible size {width}×{height}");
                }

                var bytes = ReadBlock(reader, name);
                // A 2×3 texture needs exactly 24 bytes, and one with a zero side needs an empty
                // block.
                if (bytes.Length != width * height * 4)
                {
                    throw new InvalidDataException($"texture '{name}' does not hold 4 bytes per pixel");
                }

                return new BundleEntry(kind, name) { Width = width, Height = height, Bytes = bytes };
            }

            case BundleAssetKind.Sprite:
                // Initializers run in the order they are written, so this order is the file's
                // order; swapping two lines would silently exchange their values.
                return new BundleEntry(kind, name)
                {
                    TextureName = reader.ReadString(),
                    X = Finite(reader.ReadSingle(), name),
                    Y = Finite(reader.ReadSingle(), name),
                    RectWidth = Finite(reader.ReadSingle(), name),
                    RectHeight = Finite(reader.ReadSingle(), name),
                    PivotX = Finite(reader.ReadSingle(), name),
                    PivotY = Finite(reader.ReadSingle(), name),
                    PixelsPerUnit = Finite(reader.ReadSingle(), name),
                };
            case BundleAssetKind.AudioClip:
            {
                var length = reader.ReadSingle();
                // The negated comparison also refuses NaN, for which every ordering test is false.
                // Zero is accepted.
                if (!(length >= 0f) || float.IsInfinity(length))
                {
                    throw new InvalidDataException($"audio clip '{name}' has an implausible length");
                }

                return new BundleEntry(kind, name) { Length = length };
            }

            case BundleAssetKind.Text:
                return new BundleEntry(kind, name) { Bytes = ReadBlock(reader, name) };
            case BundleAssetKind.Data:
                return new BundleEntry(kind, name) { TypeName = reader.ReadString(), Json = reader.ReadString() };
            case BundleAssetKind.Template:
            case BundleAssetKind.Manifest:
            case BundleAssetKind.Scene:
                return new BundleEntry(kind, name) { Json = reader.ReadString() };
            default:
                throw new InvalidDataException($"asset '{name}' has the unknown kind {(byte)kind}");
        }
    }

    private static byte[] ReadBlock(BinaryReader reader, string name)
    {
        var length = reader.ReadInt32();
        // Checked before ReadBytes, which is asked for the full claimed length.
        if (length < 0 || length > MaxUnpackedBytes)
        {
            throw new InvalidDataException($"asset '{name}' has an implausible size");
        }

        var bytes = reader.ReadBytes(length);
        // ReadBytes returns a shorter array when the stream ends early, so the shortfall is turned
        // into an exception that Read wraps.
        return bytes.Length == length ? bytes : throw new EndOfStreamException();
    }

    /// <summary>
    /// Refuses NaN and both infinities; the name serves only the message.
    /// </summary>
    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new InvalidDataException($"sprite '{name}' has a value that is not a number");

    /// <summary>Refuses to unpack more than a given number of bytes (a small file may claim a huge size).</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        private long _read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            // Reports the unpacked bytes handed over so far.
            get => _read;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Counts after reading: a total equal to the limit passes, and one byte more throws
            // instead of returning the data. The base class routes its span and single-byte reads
            // through this override, so those are counted too.
            var read = inner.Read(buffer, offset, count);
            _read += read;
            return _read > limit ? throw new InvalidDataException("the bundle unpacks to more than allowed") : read;
        }

        /// <summary>
        /// Nothing is ever written, so there is nothing to flush.
        /// </summary>
        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
