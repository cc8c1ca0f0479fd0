using System.Security.Cryptography;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>The 128-bit version hash of a bundle file (the MD5 of its bytes), written as 32 lower-case hex digits.</summary>
public readonly struct BundleHash : IEquatable<BundleHash>
{
    private readonly ulong _high;
    private readonly ulong _low;

    private BundleHash(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    /// <summary>The hash of nothing: a bundle without a listed hash.</summary>
    public static BundleHash None => default;

    /// <summary>False for <see cref="None"/>.</summary>
    internal bool IsValid => _high != 0 || _low != 0;

    /// <summary>The hash of a bundle file's bytes.</summary>
    public static BundleHash Of(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(bytes, digest);
        return new BundleHash(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest), System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    /// <summary>Reads 32 hex digits; false for any other text.</summary>
    internal static bool TryParse(string? text, out BundleHash hash)
    {
        hash = default;
        if (text is not { Length: 32 } || !ulong.TryParse(text.AsSpan(0, 16), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var high)
            || !ulong.TryParse(text.AsSpan(16), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var low))
        {
            return false;
        }

        hash = new BundleHash(high, low);
        return true;
    }

    /// <exception cref="FormatException">The text is not 32 hex digits.</exception>
    internal static BundleHash Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not a bundle hash of 32 hex digits.");

    public bool Equals(BundleHash other) => _high == other._high && _low == other._low;

    public override bool Equals(object? obj) => obj is BundleHash other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_high, _low);

    public override string ToString() => _high.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + _low.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(BundleHash left, BundleHash right) => left.Equals(right);

    public static bool operator !=(BundleHash left, BundleHash right) => !left.Equals(right);
}
