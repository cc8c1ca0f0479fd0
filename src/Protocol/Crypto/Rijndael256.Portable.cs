/*
 * Enciphers and deciphers 32-byte Rijndael blocks in CBC mode with plain integer code. The static
 * constructor derives the substitution boxes and round tables from field arithmetic; after that
 * they are only read. The CBC loops load a block as eight column words, pass it through a block
 * routine and store it, carrying a chain value from one block to the next. Each block routine
 * walks its key schedule forwards, so the two directions need differently prepared word arrays.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PuzzleBattle.Protocol.Crypto;

// Table-driven path: each inner round is four table look-ups per column. ShiftRows for a 256-bit block
// moves rows 1, 2 and 3 by 1, 3 and 4 columns, which picks the source columns below.
public sealed partial class Rijndael256
{
    /// <summary>
    /// Key expansion reads this too, through SubWord and InvMixColumn.
    /// </summary>
    static readonly byte[] SBox = new byte[256];
    static readonly byte[] InvSBox = new byte[256];
    // Te0..Te3 then Td0..Td3, 256 entries each: a round's contribution of one byte of row r.
    static readonly uint[] Tables = new uint[2048];

    static Rijndael256()
    {
        for (int x = 0; x < 256; x++)
        {
            byte s = Gf.SubByte((byte)x);
            SBox[x] = s;
            InvSBox[s] = (byte)x;
        }
        // Needs its own pass: the loop above fills InvSBox at index s, out of order, so InvSBox[x]
        // is sure to be set only once that loop has ended.
        for (int x = 0; x < 256; x++)
        {
            byte s = SBox[x], i = InvSBox[x];
            // From the low byte up, 2, 1, 1, 3 are the MixColumns factors with which a row 0 byte
            // enters rows 0 to 3. For x = 0, s is 0x63 and te is 0xA56363C6.
            uint te = Gf.Mul(s, 2) | (uint)s << 8 | (uint)s << 16 | (uint)Gf.Mul(s, 3) << 24;
            uint td = Gf.Mul(i, 14) | (uint)Gf.Mul(i, 9) << 8 | (uint)Gf.Mul(i, 13) << 16 | (uint)Gf.Mul(i, 11) << 24;
            for (int r = 0; r < 4; r++)
            {
                // A byte of row r spreads with the same factors moved down r rows, hence the
                // rotation by r bytes.
                Tables[256 * r + x] = BitOperations.RotateLeft(te, 8 * r);
                Tables[1024 + 256 * r + x] = BitOperations.RotateLeft(td, 8 * r);
            }
        }
    }

    static void EncryptCbcPortable(uint[] keys, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        Span<uint> state = stackalloc uint[Columns];
        Span<uint> chain = stackalloc uint[Columns];
        ReadWords(iv, chain);
        for (int offset = 0; offset < source.Length; offset += BlockSize)
        {
            ReadWords(source.Slice(offset, BlockSize), state);
            for (int c = 0; c < Columns; c++)
                state[c] ^= chain[c];
            EncryptBlock(keys, state);
            // Works on state in place, so the result is both the output and the chain value for
            // the next block.
            state.CopyTo(chain);
            WriteWords(state, destination.Slice(offset, BlockSize));
        }
    }

    static void DecryptCbcPortable(uint[] keys, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        Span<uint> state = stackalloc uint[Columns];
        Span<uint> chain = stackalloc uint[Columns];
        Span<uint> cipher = stackalloc uint[Columns];
        ReadWords(iv, chain);
        for (int offset = 0; offset < source.Length; offset += BlockSize)
        {
            // The cipher block is kept apart from state because it is the next chain value, and
            // when deciphering in place the write below destroys the source copy.
            ReadWords(source.Slice(offset, BlockSize), cipher);
            cipher.CopyTo(state);
            DecryptBlock(keys, state);
            for (int c = 0; c < Columns; c++)
                state[c] ^= chain[c];
            cipher.CopyTo(chain);
            WriteWords(state, destination.Slice(offset, BlockSize));
        }
    }

    /// <summary>
    /// Reading little-endian on any processor puts row 0 in the low byte, as the tables and shifts
    /// expect: bytes 01 02 03 04 become 0x04030201.
    /// </summary>
    static void ReadWords(ReadOnlySpan<byte> block, Span<uint> words)
    {
        for (int c = 0; c < Columns; c++)
            words[c] = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(4 * c));
    }

    static void WriteWords(ReadOnlySpan<uint> words, Span<byte> block)
    {
        for (int c = 0; c < Columns; c++)
            BinaryPrimitives.WriteUInt32LittleEndian(block.Slice(4 * c), words[c]);
    }

    static void EncryptBlock(uint[] keys, Span<uint> state)
    {
        // These refs bypass bounds checks, so keys must hold all 120 schedule words, eight for
        // each of 15 round keys.
        ref uint t = ref MemoryMarshal.GetArrayDataReference(Tables);
        ref uint k = ref MemoryMarshal.GetArrayDataReference(keys);
        uint s0 = state[0] ^ k, s1 = state[1] ^ Unsafe.Add(ref k, 1), s2 = state[2] ^ Unsafe.Add(ref k, 2),
             s3 = state[3] ^ Unsafe.Add(ref k, 3), s4 = state[4] ^ Unsafe.Add(ref k, 4), s5 = state[5] ^ Unsafe.Add(ref k, 5),
             s6 = state[6] ^ Unsafe.Add(ref k, 6), s7 = state[7] ^ Unsafe.Add(ref k, 7);
        // Runs 13 full rounds. The new columns go to t0..t7 first because each old column feeds
        // four new ones.
        for (int round = 1; round < Rounds; round++)
        {
            k = ref Unsafe.Add(ref k, Columns);
            uint t0 = Look(ref t, s0, s1, s3, s4) ^ k;
            uint t1 = Look(ref t, s1, s2, s4, s5) ^ Unsafe.Add(ref k, 1);
            uint t2 = Look(ref t, s2, s3, s5, s6) ^ Unsafe.Add(ref k, 2);
            uint t3 = Look(ref t, s3, s4, s6, s7) ^ Unsafe.Add(ref k, 3);
            uint t4 = Look(ref t, s4, s5, s7, s0) ^ Unsafe.Add(ref k, 4);
            uint t5 = Look(ref t, s5, s6, s0, s1) ^ Unsafe.Add(ref k, 5);
            uint t6 = Look(ref t, s6, s7, s1, s2) ^ Unsafe.Add(ref k, 6);
            uint t7 = Look(ref t, s7, s0, s2, s3) ^ Unsafe.Add(ref k, 7);
            s0 = t0; s1 = t1; s2 = t2; s3 = t3; s4 = t4; s5 = t5; s6 = t6; s7 = t7;
        }
        k = ref Unsafe.Add(ref k, Columns);
        ref byte sb = ref MemoryMarshal.GetArrayDataReference(SBox);
        // The last round has no MixColumns, so it takes plain SBox bytes instead of table words.
        state[0] = Sub(ref sb, s0, s1, s3, s4) ^ k;
        state[1] = Sub(ref sb, s1, s2, s4, s5) ^ Unsafe.Add(ref k, 1);
        state[2] = Sub(ref sb, s2, s3, s5, s6) ^ Unsafe.Add(ref k, 2);
        state[3] = Sub(ref sb, s3, s4, s6, s7) ^ Unsafe.Add(ref k, 3);
        state[4] = Sub(ref sb, s4, s5, s7, s0) ^ Unsafe.Add(ref k, 4);
        state[5] = Sub(ref sb, s5, s6, s0, s1) ^ Unsafe.Add(ref k, 5);
        state[6] = Sub(ref sb, s6, s7, s1, s2) ^ Unsafe.Add(ref k, 6);
        state[7] = Sub(ref sb, s7, s0, s2, s3) ^ Unsafe.Add(ref k, 7);
    }

    /// <summary>
    /// Expects the schedule from InverseSchedule, with rounds reversed and inner keys passed
    /// through InvMixColumns; only then can the rounds keep the same shape as in EncryptBlock.
    /// </summary>
    static void DecryptBlock(uint[] keys, Span<uint> state)
    {
        // Skips the 1024 encryption entries, so Look indexes the Td tables from zero.
        ref uint t = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Tables), 1024);
        ref uint k = ref MemoryMarshal.GetArrayDataReference(keys);
        uint s0 = state[0] ^ k, s1 = state[1] ^ Unsafe.Add(ref k, 1), s2 = state[2] ^ Unsafe.Add(ref k, 2),
             s3 = state[3] ^ Unsafe.Add(ref k, 3), s4 = state[4] ^ Unsafe.Add(ref k, 4), s5 = state[5] ^ Unsafe.Add(ref k, 5),
             s6 = state[6] ^ Unsafe.Add(ref k, 6), s7 = state[7] ^ Unsafe.Add(ref k, 7);
        for (int round = 1; round < Rounds; round++)
        {
            k = ref Unsafe.Add(ref k, Columns);
            // Rows move the opposite way here: column 0 takes rows 1, 2 and 3 from 1, 3 and 4
            // columns back, which modulo 8 are columns 7, 5 and 4.
            uint t0 = Look(ref t, s0, s7, s5, s4) ^ k;
            uint t1 = Look(ref t, s1, s0, s6, s5) ^ Unsafe.Add(ref k, 1);
            uint t2 = Look(ref t, s2, s1, s7, s6) ^ Unsafe.Add(ref k, 2);
            uint t3 = Look(ref t, s3, s2, s0, s7) ^ Unsafe.Add(ref k, 3);
            uint t4 = Look(ref t, s4, s3, s1, s0) ^ Unsafe.Add(ref k, 4);
            uint t5 = Look(ref t, s5, s4, s2, s1) ^ Unsafe.Add(ref k, 5);
            uint t6 = Look(ref t, s6, s5, s3, s2) ^ Unsafe.Add(ref k, 6);
            uint t7 = Look(ref t, s7, s6, s4, s3) ^ Unsafe.Add(ref k, 7);
            s0 = t0; s1 = t1; s2 = t2; s3 = t3; s4 = t4; s5 = t5; s6 = t6; s7 = t7;
        }
        k = ref Unsafe.Add(ref k, Columns);
        ref byte sb = ref MemoryMarshal.GetArrayDataReference(InvSBox);
        state[0] = Sub(ref sb, s0, s7, s5, s4) ^ k;
        state[1] = Sub(ref sb, s1, s0, s6, s5) ^ Unsafe.Add(ref k, 1);
        state[2] = Sub(ref sb, s2, s1, s7, s6) ^ Unsafe.Add(ref k, 2);
        state[3] = Sub(ref sb, s3, s2, s0, s7) ^ Unsafe.Add(ref k, 3);
        state[4] = Sub(ref sb, s4, s3, s1, s0) ^ Unsafe.Add(ref k, 4);
        state[5] = Sub(ref sb, s5, s4, s2, s1) ^ Unsafe.Add(ref k, 5);
        state[6] = Sub(ref sb, s6, s5, s3, s2) ^ Unsafe.Add(ref k, 6);
        state[7] = Sub(ref sb, s7, s6, s4, s3) ^ Unsafe.Add(ref k, 7);
    }

    // One output column from row 0 of a, row 1 of b, row 2 of c and row 3 of d.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Look(ref uint t, uint a, uint b, uint c, uint d) =>
        Unsafe.Add(ref t, (nint)(a & 0xFF)) ^ Unsafe.Add(ref t, 256 + (nint)((b >> 8) & 0xFF))
        ^ Unsafe.Add(ref t, 512 + (nint)((c >> 16) & 0xFF)) ^ Unsafe.Add(ref t, 768 + (nint)(d >> 24));

    /// <summary>
    /// Picks source bytes as Look does, but each result fills only its own row, so they are joined
    /// with OR.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Sub(ref byte box, uint a, uint b, uint c, uint d) =>
        Unsafe.Add(ref box, (nint)(a & 0xFF)) | (uint)Unsafe.Add(ref box, (nint)((b >> 8) & 0xFF)) << 8
        | (uint)Unsafe.Add(ref box, (nint)((c >> 16) & 0xFF)) << 16 | (uint)Unsafe.Add(ref box, (nint)(d >> 24)) << 24;

    /// <summary>Arithmetic in GF(2^8) modulo x^8 + x^4 + x^3 + x + 1, used only to build the tables.</summary>
    static class Gf
    {
        /// <summary>
        /// The cast drops the bit shifted out and 0x1B folds it back in: 0x80 becomes 0x1B.
        /// ExpandKey also steps its round constant with this.
        /// </summary>
        public static byte Double(byte a) => (byte)((a << 1) ^ ((a & 0x80) != 0 ? 0x1B : 0));

        /// <summary>
        /// Adds, by XOR, the doublings of a that match the set bits of b: 0x63 times 3 is 0x63 ^
        /// 0xC6 = 0xA5.
        /// </summary>
        public static byte Mul(byte a, byte b)
        {
            byte p = 0;
            for (; b != 0; b >>= 1, a = Double(a))
                if ((b & 1) != 0) p ^= a;
            return p;
        }

        /// <summary>
        /// Zero has no inverse; it maps to 0, which SubByte relies on.
        /// </summary>
        public static byte Inverse(byte a)
        {
            if (a == 0) return 0;
            // a^254 = a^-1 in a field of 256 elements.
            byte r = 1, p = a;
            // Square and multiply: 254 is 11111110 in binary, so r gathers a^2, a^4 and so on up
            // to a^128.
            for (int e = 254; e != 0; e >>= 1, p = Mul(p, p))
                if ((e & 1) != 0) r = Mul(r, p);
            return r;
        }

        /// <summary>
        /// For 0 the rotations vanish and 0x63 remains; for 1 they combine to 0x1F, giving 0x7C.
        /// </summary>
        public static byte SubByte(byte a)
        {
            byte b = Inverse(a);
            return (byte)(b ^ Rotl(b, 1) ^ Rotl(b, 2) ^ Rotl(b, 3) ^ Rotl(b, 4) ^ 0x63);
        }

        static byte Rotl(byte b, int n) => (byte)((b << n) | (b >> (8 - n)));
    }
}
