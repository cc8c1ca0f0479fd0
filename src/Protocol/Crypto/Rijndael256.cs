using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace PuzzleBattle.Protocol.Crypto;

/// <summary>The code a <see cref="Rijndael256"/> runs on.</summary>
public enum Rijndael256Path
{
    /// <summary>Table look-ups, on any processor.</summary>
    Portable,
    /// <summary>x86 128-bit AES instructions, two per round.</summary>
    Aes128,
    /// <summary>Deciphering with the whole state in one 256-bit register, each round run as two 128-bit AES
    /// instructions on its lanes; enciphering runs as <see cref="Aes128"/>.</summary>
    WideSplit,
    /// <summary>ARM64 AES instructions.</summary>
    Arm,
}

/// <summary>
/// Rijndael with a 256-bit block and a 256-bit key in CBC mode. This is not AES: AES fixes the block at
/// 128 bits. An instance is the expanded key; it never changes after construction, so one instance can be
/// reused for any number of messages and shared between threads.
/// </summary>
/// <remarks>
/// The cipher works on whole 32-byte blocks and adds no padding; callers pad. Where the processor has AES
/// round instructions each Rijndael round runs as two 128-bit AES rounds after a byte shuffle across the two
/// halves of the state; elsewhere a table-driven path runs. The path is chosen once, from the processor this runs on.
/// </remarks>
public sealed partial class Rijndael256
{
    public const int BlockSize = 32;
    public const int KeySize = 32;

    const int Rounds = 14;
    const int Columns = BlockSize / 4;
    const int ScheduleWords = Columns * (Rounds + 1);

    // Round keys as column words, row 0 in the low byte. The decryption schedule is the one of the
    // equivalent inverse cipher: rounds in reverse order, inner round keys passed through InvMixColumns.
    readonly uint[] _encryptWords;
    readonly uint[] _decryptWords;
    // The same schedules as 128-bit halves for the hardware paths (null on the portable path).
    readonly Vector128<byte>[]? _encryptVectors;
    readonly Vector128<byte>[]? _decryptVectors;
    // The decryption schedule as whole 32-byte round keys for the 256-bit decipher (null elsewhere).
    readonly Vector256<byte>[]? _decryptWide;
    readonly Rijndael256Path _path;

    /// <summary>Expands <paramref name="key"/> (32 bytes).</summary>
    public Rijndael256(ReadOnlySpan<byte> key) : this(key, BestPath)
    {
    }

    /// <summary>With <paramref name="allowHardware"/> false the portable path runs even where AES
    /// instructions exist.</summary>
    internal Rijndael256(ReadOnlySpan<byte> key, bool allowHardware) : this(key, allowHardware ? BestPath : Rijndael256Path.Portable)
    {
    }

    /// <summary>Runs on <paramref name="path"/>, so that every path this processor can run is checked and
    /// measured on one machine.</summary>
    internal Rijndael256(ReadOnlySpan<byte> key, Rijndael256Path path)
    {
        if (key.Length != KeySize)
            throw new ArgumentException($"A Rijndael-256 key is {KeySize} bytes, not {key.Length}.", nameof(key));
        if (!Supports(path))
            throw new PlatformNotSupportedException($"This processor cannot run the {path} Rijndael-256 path.");

        _encryptWords = ExpandKey(key);
        _decryptWords = InverseSchedule(_encryptWords);
        _path = path;
        if (path == Rijndael256Path.Arm)
        {
            _encryptVectors = ArmSchedule(_encryptWords, Forward);
            _decryptVectors = ArmSchedule(_decryptWords, Backward);
        }
        else if (path != Rijndael256Path.Portable)
        {
            _encryptVectors = ToVectors(_encryptWords);
            if (path == Rijndael256Path.Aes128)
                _decryptVectors = ToVectors(_decryptWords);
            else
                _decryptWide = ToWideVectors(_decryptWords);
        }
    }

    /// <summary>The fastest path this processor runs.</summary>
    // On x86 the 128-bit path beats the 256-bit one: the lane swap, split and join of the wide state all
    // compete for the shuffle port with the byte shuffles, which bounds that path well below the AES unit.
    internal static Rijndael256Path BestPath =>
        X86Supported ? Rijndael256Path.Aes128
        : ArmSupported ? Rijndael256Path.Arm
        : Rijndael256Path.Portable;

    internal static bool Supports(Rijndael256Path path) => path switch
    {
        Rijndael256Path.Portable => true,
        Rijndael256Path.Aes128 => X86Supported,
        Rijndael256Path.WideSplit => WideSupported,
        Rijndael256Path.Arm => ArmSupported,
        _ => false,
    };

    internal Rijndael256Path Path => _path;

    /// <summary>True when this instance runs on the AES instructions.</summary>
    internal bool UsesHardware => _path != Rijndael256Path.Portable;

    /// <summary>Enciphers <paramref name="data"/> in place; its length must be a multiple of 32.</summary>
    public void EncryptCbc(ReadOnlySpan<byte> iv, Span<byte> data) => EncryptCbc(iv, data, data);

    /// <summary>Deciphers <paramref name="data"/> in place; its length must be a multiple of 32.</summary>
    public void DecryptCbc(ReadOnlySpan<byte> iv, Span<byte> data) => DecryptCbc(iv, data, data);

    /// <summary>Enciphers <paramref name="source"/> into the start of <paramref name="destination"/>, which may
    /// be the same memory as the source but must not overlap it otherwise.</summary>
    internal void EncryptCbc(ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        CheckArguments(iv, source, destination);
        switch (_path)
        {
            case Rijndael256Path.Portable: EncryptCbcPortable(_encryptWords, iv, source, destination); break;
            case Rijndael256Path.Arm: EncryptCbcArm(_encryptVectors!, iv, source, destination); break;
            // Enciphering chains every block to the one before, so wide registers would gain nothing.
            default: EncryptCbcX86(_encryptVectors!, iv, source, destination); break;
        }
    }

    /// <summary>Deciphers <paramref name="source"/> into the start of <paramref name="destination"/>, which may
    /// be the same memory as the source but must not overlap it otherwise.</summary>
    internal void DecryptCbc(ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        CheckArguments(iv, source, destination);
        switch (_path)
        {
            case Rijndael256Path.WideSplit: DecryptCbcWide<SplitRound>(_decryptWide!, iv, source, destination); break;
            case Rijndael256Path.Aes128: DecryptCbcX86(_decryptVectors!, iv, source, destination); break;
            case Rijndael256Path.Arm: DecryptCbcArm(_decryptVectors!, iv, source, destination); break;
            default: DecryptCbcPortable(_decryptWords, iv, source, destination); break;
        }
    }

    static void CheckArguments(ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (iv.Length != BlockSize)
            throw new ArgumentException($"A Rijndael-256 IV is {BlockSize} bytes, not {iv.Length}.", nameof(iv));
        if (source.Length % BlockSize != 0)
            throw new ArgumentException(
                $"Rijndael-256 works on whole {BlockSize}-byte blocks; {source.Length} bytes is not a multiple of {BlockSize}.",
                nameof(source));
        if (destination.Length < source.Length)
            throw new ArgumentException(
                $"The destination holds {destination.Length} bytes but {source.Length} are needed.", nameof(destination));
        // Blocks are read before they are written, so in place is fine, but a shifted overlap would let
        // one block's output overwrite input not yet read.
        if (source.Overlaps(destination, out int offset) && offset != 0)
            throw new ArgumentException("The destination overlaps the source at a different position.", nameof(destination));
    }

    static uint[] ExpandKey(ReadOnlySpan<byte> key)
    {
        const int keyWords = KeySize / 4;
        var w = new uint[ScheduleWords];
        for (int i = 0; i < keyWords; i++)
            w[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.Slice(4 * i));
        uint rcon = 1;
        for (int i = keyWords; i < ScheduleWords; i++)
        {
            uint t = w[i - 1];
            if (i % keyWords == 0)
            {
                t = SubWord(BitOperations.RotateRight(t, 8)) ^ rcon;
                rcon = Gf.Double((byte)rcon);
            }
            else if (i % keyWords == 4)
            {
                t = SubWord(t);
            }
            w[i] = w[i - keyWords] ^ t;
        }
        return w;
    }

    static uint SubWord(uint w) =>
        SBox[w & 0xFF] | (uint)SBox[(w >> 8) & 0xFF] << 8 | (uint)SBox[(w >> 16) & 0xFF] << 16 | (uint)SBox[w >> 24] << 24;

    static uint[] InverseSchedule(uint[] enc)
    {
        var dec = new uint[ScheduleWords];
        for (int round = 0; round <= Rounds; round++)
        {
            int from = (Rounds - round) * Columns, to = round * Columns;
            bool inner = round != 0 && round != Rounds;
            for (int c = 0; c < Columns; c++)
                dec[to + c] = inner ? InvMixColumn(enc[from + c]) : enc[from + c];
        }
        return dec;
    }

    // Td_r holds InvMixColumns of InvSubBytes(x) in row r, so looking up SubBytes(b) gives InvMixColumns of b.
    static uint InvMixColumn(uint w)
    {
        ref uint td = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Tables), 1024);
        ref byte sb = ref MemoryMarshal.GetArrayDataReference(SBox);
        return Unsafe.Add(ref td, Unsafe.Add(ref sb, (nint)(w & 0xFF)))
             ^ Unsafe.Add(ref td, 256 + Unsafe.Add(ref sb, (nint)((w >> 8) & 0xFF)))
             ^ Unsafe.Add(ref td, 512 + Unsafe.Add(ref sb, (nint)((w >> 16) & 0xFF)))
             ^ Unsafe.Add(ref td, 768 + Unsafe.Add(ref sb, (nint)(w >> 24)));
    }

    // The hardware paths run only on little-endian processors, where the words' bytes are the key's bytes.
    static Vector128<byte>[] ToVectors(uint[] words) => MemoryMarshal.Cast<uint, Vector128<byte>>(words).ToArray();

    // ARM's AES instructions add the key before ShiftRows, right after the byte permutation; a key that went
    // through the same permutation can be added there. All round keys but the last are stored permuted.
    static Vector128<byte>[] ArmSchedule(uint[] words, Permutation permutation)
    {
        Span<byte> key = stackalloc byte[BlockSize];
        Span<byte> permuted = stackalloc byte[BlockSize];
        var v = new Vector128<byte>[2 * (Rounds + 1)];
        for (int round = 0; round <= Rounds; round++)
        {
            for (int c = 0; c < Columns; c++)
                BinaryPrimitives.WriteUInt32LittleEndian(key.Slice(4 * c), words[round * Columns + c]);
            for (int i = 0; i < BlockSize; i++)
                permuted[i] = round == Rounds ? key[i] : key[permutation.Source[i]];
            v[2 * round] = Vector128.Create((ReadOnlySpan<byte>)permuted[..16]);
            v[2 * round + 1] = Vector128.Create((ReadOnlySpan<byte>)permuted[16..]);
        }
        return v;
    }
}
