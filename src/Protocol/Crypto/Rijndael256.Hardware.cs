using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;
using ArmAes = System.Runtime.Intrinsics.Arm.Aes;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace PuzzleBattle.Protocol.Crypto;

// AES-instruction path. The state is two 128-bit halves: columns 0-3 and columns 4-7. An AES round
// instruction applies the 128-bit ShiftRows (rows moved by 0, 1, 2, 3 within each half), SubBytes,
// MixColumns and the round key. Rijndael-256 moves rows by 0, 1, 3, 4 across all eight columns, so each
// round first permutes the bytes so that the 128-bit ShiftRows then lands every byte where the 256-bit
// one would. SubBytes works byte by byte and so does not mind the extra permutation; MixColumns and the
// round key then see exactly the 256-bit round's columns.
public sealed partial class Rijndael256
{
    static readonly bool X86Supported = X86Aes.IsSupported && Sse41.IsSupported && Ssse3.IsSupported;
    static readonly bool ArmSupported = ArmAes.IsSupported && AdvSimd.Arm64.IsSupported;

    static readonly Permutation Forward = new(inverse: false);
    static readonly Permutation Backward = new(inverse: true);

    /// <summary>The byte permutation run before each AES round instruction, in the two forms the
    /// instruction sets can apply it.</summary>
    sealed class Permutation
    {
        // Two-table look-up (ARM TBL): output byte i of each half is byte Low[i] or High[i] of the 32.
        public readonly Vector128<byte> Low, High;
        // Byte i of the permuted state is byte Source[i] of the state.
        public readonly byte[] Source;
        // Blend then shuffle (x86): where Blend is set the low half takes the high half's byte at that
        // position and the high half the low's; then each half is shuffled within itself.
        public readonly Vector128<byte> Blend, ShuffleLow, ShuffleHigh;

        public Permutation(bool inverse)
        {
            // source[i] = the byte of the 32-byte state that the permuted state holds at i, chosen so that
            // ShiftRows128(permuted)[j] = ShiftRows256(state)[j] (or the inverse ShiftRows in both).
            Span<byte> source = stackalloc byte[BlockSize];
            ReadOnlySpan<int> offsets = [0, 1, 3, 4];
            for (int j = 0; j < BlockSize; j++)
            {
                int column = j / 4, row = j % 4, half = column / 4, inHalf = column % 4;
                int sign = inverse ? -1 : 1;
                int wide = 4 * ((column + sign * offsets[row]) & 7) + row;
                int narrow = 16 * half + 4 * ((inHalf + sign * row) & 3) + row;
                source[narrow] = (byte)wide;
            }

            Span<byte> blend = stackalloc byte[16];
            Span<byte> shuffleLow = stackalloc byte[16];
            Span<byte> shuffleHigh = stackalloc byte[16];
            blend.Clear();
            for (int i = 0; i < 16; i++)
                if (source[i] >= 16) blend[source[i] & 15] = 0xFF;
            for (int i = 0; i < BlockSize; i++)
            {
                int position = source[i] & 15;
                bool swapped = blend[position] != 0;
                // The low half reads its blended byte at position, the high half the other one.
                int reads = (i < 16) == swapped ? position + 16 : position;
                if (reads != source[i])
                    throw new InvalidOperationException("The Rijndael-256 byte permutation does not split into a blend and two shuffles.");
                (i < 16 ? shuffleLow : shuffleHigh)[i & 15] = (byte)position;
            }

            Source = source.ToArray();
            Low = Vector128.Create((ReadOnlySpan<byte>)source[..16]);
            High = Vector128.Create((ReadOnlySpan<byte>)source[16..]);
            Blend = Vector128.Create((ReadOnlySpan<byte>)blend);
            ShuffleLow = Vector128.Create((ReadOnlySpan<byte>)shuffleLow);
            ShuffleHigh = Vector128.Create((ReadOnlySpan<byte>)shuffleHigh);
        }
    }

    // ---- x86 ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PermuteX86(ref Vector128<byte> low, ref Vector128<byte> high,
        Vector128<byte> blend, Vector128<byte> shuffleLow, Vector128<byte> shuffleHigh)
    {
        var l = Sse41.BlendVariable(low, high, blend);
        var h = Sse41.BlendVariable(high, low, blend);
        low = Ssse3.Shuffle(l, shuffleLow);
        high = Ssse3.Shuffle(h, shuffleHigh);
    }

    // Compiled optimised at once: one call is one long loop, made only a few times per process.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void EncryptCbcX86(Vector128<byte>[] keys, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        ref Vector128<byte> k = ref MemoryMarshal.GetArrayDataReference(keys);
        var blend = Forward.Blend;
        var shuffleLow = Forward.ShuffleLow;
        var shuffleHigh = Forward.ShuffleHigh;
        var low = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(iv));
        var high = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(iv), 16);
        for (nuint offset = 0, end = (nuint)source.Length; offset < end; offset += BlockSize)
        {
            low ^= Vector128.LoadUnsafe(ref src, offset) ^ k;
            high ^= Vector128.LoadUnsafe(ref src, offset + 16) ^ Unsafe.Add(ref k, 1);
            for (nint key = 2; key < 2 * Rounds; key += 2)
            {
                PermuteX86(ref low, ref high, blend, shuffleLow, shuffleHigh);
                low = X86Aes.Encrypt(low, Unsafe.Add(ref k, key));
                high = X86Aes.Encrypt(high, Unsafe.Add(ref k, key + 1));
            }
            PermuteX86(ref low, ref high, blend, shuffleLow, shuffleHigh);
            low = X86Aes.EncryptLast(low, Unsafe.Add(ref k, 2 * Rounds));
            high = X86Aes.EncryptLast(high, Unsafe.Add(ref k, 2 * Rounds + 1));
            low.StoreUnsafe(ref dst, offset);
            high.StoreUnsafe(ref dst, offset + 16);
        }
    }

    // One inner decipher round of six interleaved blocks, with the round key pair at `key`.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Round6(ref Vector128<byte> a0, ref Vector128<byte> b0, ref Vector128<byte> a1, ref Vector128<byte> b1,
        ref Vector128<byte> a2, ref Vector128<byte> b2, ref Vector128<byte> a3, ref Vector128<byte> b3,
        ref Vector128<byte> a4, ref Vector128<byte> b4, ref Vector128<byte> a5, ref Vector128<byte> b5, ref Vector128<byte> key,
        Vector128<byte> blend, Vector128<byte> shuffleLow, Vector128<byte> shuffleHigh)
    {
        PermuteX86(ref a0, ref b0, blend, shuffleLow, shuffleHigh);
        PermuteX86(ref a1, ref b1, blend, shuffleLow, shuffleHigh);
        PermuteX86(ref a2, ref b2, blend, shuffleLow, shuffleHigh);
        PermuteX86(ref a3, ref b3, blend, shuffleLow, shuffleHigh);
        PermuteX86(ref a4, ref b4, blend, shuffleLow, shuffleHigh);
        PermuteX86(ref a5, ref b5, blend, shuffleLow, shuffleHigh);
        a0 = X86Aes.Decrypt(a0, key); b0 = X86Aes.Decrypt(b0, Unsafe.Add(ref key, 1));
        a1 = X86Aes.Decrypt(a1, key); b1 = X86Aes.Decrypt(b1, Unsafe.Add(ref key, 1));
        a2 = X86Aes.Decrypt(a2, key); b2 = X86Aes.Decrypt(b2, Unsafe.Add(ref key, 1));
        a3 = X86Aes.Decrypt(a3, key); b3 = X86Aes.Decrypt(b3, Unsafe.Add(ref key, 1));
        a4 = X86Aes.Decrypt(a4, key); b4 = X86Aes.Decrypt(b4, Unsafe.Add(ref key, 1));
        a5 = X86Aes.Decrypt(a5, key); b5 = X86Aes.Decrypt(b5, Unsafe.Add(ref key, 1));
    }

    // Compiled optimised at once: one call is one long loop, made only a few times per process.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DecryptCbcX86(Vector128<byte>[] keys, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        ref Vector128<byte> k = ref MemoryMarshal.GetArrayDataReference(keys);
        var blend = Backward.Blend;
        var shuffleLow = Backward.ShuffleLow;
        var shuffleHigh = Backward.ShuffleHigh;
        var chainLow = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(iv));
        var chainHigh = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(iv), 16);
        nuint offset = 0, end = (nuint)source.Length;

        // CBC decryption has no chain between the block ciphers, so six blocks run interleaved to keep
        // the AES unit busy while each instruction's latency passes. The cipher blocks are read again for the
        // chaining rather than held through the rounds: held, they push the states into registers the AES
        // instructions cannot name, and every round pays for moves. The outputs are written last block
        // first, so in place each block is overwritten only after its last read.
        for (; end - offset >= 6 * BlockSize; offset += 6 * BlockSize)
        {
            ref byte at = ref Unsafe.Add(ref src, offset);
            var k0 = k;
            var k1 = Unsafe.Add(ref k, 1);
            var a0 = Vector128.LoadUnsafe(ref at) ^ k0; var b0 = Vector128.LoadUnsafe(ref at, 16) ^ k1;
            var a1 = Vector128.LoadUnsafe(ref at, 32) ^ k0; var b1 = Vector128.LoadUnsafe(ref at, 48) ^ k1;
            var a2 = Vector128.LoadUnsafe(ref at, 64) ^ k0; var b2 = Vector128.LoadUnsafe(ref at, 80) ^ k1;
            var a3 = Vector128.LoadUnsafe(ref at, 96) ^ k0; var b3 = Vector128.LoadUnsafe(ref at, 112) ^ k1;
            var a4 = Vector128.LoadUnsafe(ref at, 128) ^ k0; var b4 = Vector128.LoadUnsafe(ref at, 144) ^ k1;
            var a5 = Vector128.LoadUnsafe(ref at, 160) ^ k0; var b5 = Vector128.LoadUnsafe(ref at, 176) ^ k1;
            // Unrolled: a loop's back edge makes the register allocator shuffle the states every round.
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 2), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 4), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 6), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 8), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 10), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 12), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 14), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 16), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 18), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 20), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 22), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 24), blend, shuffleLow, shuffleHigh);
            Round6(ref a0, ref b0, ref a1, ref b1, ref a2, ref b2, ref a3, ref b3, ref a4, ref b4, ref a5, ref b5, ref Unsafe.Add(ref k, 26), blend, shuffleLow, shuffleHigh);
            var ll = Unsafe.Add(ref k, 2 * Rounds);
            var lh = Unsafe.Add(ref k, 2 * Rounds + 1);
            PermuteX86(ref a0, ref b0, blend, shuffleLow, shuffleHigh);
            PermuteX86(ref a1, ref b1, blend, shuffleLow, shuffleHigh);
            PermuteX86(ref a2, ref b2, blend, shuffleLow, shuffleHigh);
            PermuteX86(ref a3, ref b3, blend, shuffleLow, shuffleHigh);
            PermuteX86(ref a4, ref b4, blend, shuffleLow, shuffleHigh);
            PermuteX86(ref a5, ref b5, blend, shuffleLow, shuffleHigh);
            ref byte to = ref Unsafe.Add(ref dst, offset);
            var nextLow = Vector128.LoadUnsafe(ref at, 160);
            var nextHigh = Vector128.LoadUnsafe(ref at, 176);
            (X86Aes.DecryptLast(a5, ll) ^ Vector128.LoadUnsafe(ref at, 128)).StoreUnsafe(ref to, 160);
            (X86Aes.DecryptLast(b5, lh) ^ Vector128.LoadUnsafe(ref at, 144)).StoreUnsafe(ref to, 176);
            (X86Aes.DecryptLast(a4, ll) ^ Vector128.LoadUnsafe(ref at, 96)).StoreUnsafe(ref to, 128);
            (X86Aes.DecryptLast(b4, lh) ^ Vector128.LoadUnsafe(ref at, 112)).StoreUnsafe(ref to, 144);
            (X86Aes.DecryptLast(a3, ll) ^ Vector128.LoadUnsafe(ref at, 64)).StoreUnsafe(ref to, 96);
            (X86Aes.DecryptLast(b3, lh) ^ Vector128.LoadUnsafe(ref at, 80)).StoreUnsafe(ref to, 112);
            (X86Aes.DecryptLast(a2, ll) ^ Vector128.LoadUnsafe(ref at, 32)).StoreUnsafe(ref to, 64);
            (X86Aes.DecryptLast(b2, lh) ^ Vector128.LoadUnsafe(ref at, 48)).StoreUnsafe(ref to, 80);
            (X86Aes.DecryptLast(a1, ll) ^ Vector128.LoadUnsafe(ref at)).StoreUnsafe(ref to, 32);
            (X86Aes.DecryptLast(b1, lh) ^ Vector128.LoadUnsafe(ref at, 16)).StoreUnsafe(ref to, 48);
            (X86Aes.DecryptLast(a0, ll) ^ chainLow).StoreUnsafe(ref to);
            (X86Aes.DecryptLast(b0, lh) ^ chainHigh).StoreUnsafe(ref to, 16);
            chainLow = nextLow;
            chainHigh = nextHigh;
        }

        for (; offset < end; offset += BlockSize)
        {
            var cl = Vector128.LoadUnsafe(ref src, offset);
            var ch = Vector128.LoadUnsafe(ref src, offset + 16);
            var low = cl ^ k;
            var high = ch ^ Unsafe.Add(ref k, 1);
            for (nint key = 2; key < 2 * Rounds; key += 2)
            {
                PermuteX86(ref low, ref high, blend, shuffleLow, shuffleHigh);
                low = X86Aes.Decrypt(low, Unsafe.Add(ref k, key));
                high = X86Aes.Decrypt(high, Unsafe.Add(ref k, key + 1));
            }
            PermuteX86(ref low, ref high, blend, shuffleLow, shuffleHigh);
            (X86Aes.DecryptLast(low, Unsafe.Add(ref k, 2 * Rounds)) ^ chainLow).StoreUnsafe(ref dst, offset);
            (X86Aes.DecryptLast(high, Unsafe.Add(ref k, 2 * Rounds + 1)) ^ chainHigh).StoreUnsafe(ref dst, offset + 16);
            chainLow = cl;
            chainHigh = ch;
        }
    }

    // ---- ARM64 ----
    // AESE/AESD add the round key first and then apply (Inv)ShiftRows and (Inv)SubBytes. Each round's key
    // is therefore added at the start of the next instruction, permuted like the state (see ArmSchedule):
    // P(state) ^ P(key) = P(state ^ key). Only the last round key is added on its own.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PermuteArm(ref Vector128<byte> low, ref Vector128<byte> high, Vector128<byte> indexLow, Vector128<byte> indexHigh)
    {
        var l = AdvSimd.Arm64.VectorTableLookup((low, high), indexLow);
        high = AdvSimd.Arm64.VectorTableLookup((low, high), indexHigh);
        low = l;
    }

    static void EncryptCbcArm(Vector128<byte>[] keys, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        ref Vector128<byte> k = ref MemoryMarshal.GetArrayDataReference(keys);
        var indexLow = Forward.Low;
        var indexHigh = Forward.High;
        var lastLow = Unsafe.Add(ref k, 2 * Rounds);
        var lastHigh = Unsafe.Add(ref k, 2 * Rounds + 1);
        var low = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(iv));
        var high = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(iv), 16);
        for (nuint offset = 0, end = (nuint)source.Length; offset < end; offset += BlockSize)
        {
            low ^= Vector128.LoadUnsafe(ref src, offset);
            high ^= Vector128.LoadUnsafe(ref src, offset + 16);
            for (nint key = 0; key < 2 * (Rounds - 1); key += 2)
            {
                PermuteArm(ref low, ref high, indexLow, indexHigh);
                low = ArmAes.MixColumns(ArmAes.Encrypt(low, Unsafe.Add(ref k, key)));
                high = ArmAes.MixColumns(ArmAes.Encrypt(high, Unsafe.Add(ref k, key + 1)));
            }
            PermuteArm(ref low, ref high, indexLow, indexHigh);
            low = ArmAes.Encrypt(low, Unsafe.Add(ref k, 2 * Rounds - 2)) ^ lastLow;
            high = ArmAes.Encrypt(high, Unsafe.Add(ref k, 2 * Rounds - 1)) ^ lastHigh;
            low.StoreUnsafe(ref dst, offset);
            high.StoreUnsafe(ref dst, offset + 16);
        }
    }

    static void DecryptCbcArm(Vector128<byte>[] keys, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        ref Vector128<byte> k = ref MemoryMarshal.GetArrayDataReference(keys);
        var indexLow = Backward.Low;
        var indexHigh = Backward.High;
        var lastLow = Unsafe.Add(ref k, 2 * Rounds);
        var lastHigh = Unsafe.Add(ref k, 2 * Rounds + 1);
        var chainLow = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(iv));
        var chainHigh = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(iv), 16);
        nuint offset = 0, end = (nuint)source.Length;

        // Two blocks interleaved; both are read before either is written.
        for (; end - offset >= 2 * BlockSize; offset += 2 * BlockSize)
        {
            var c0 = Vector128.LoadUnsafe(ref src, offset);
            var c1 = Vector128.LoadUnsafe(ref src, offset + 16);
            var c2 = Vector128.LoadUnsafe(ref src, offset + 32);
            var c3 = Vector128.LoadUnsafe(ref src, offset + 48);
            var a0 = c0; var b0 = c1;
            var a1 = c2; var b1 = c3;
            for (nint key = 0; key < 2 * (Rounds - 1); key += 2)
            {
                var kl = Unsafe.Add(ref k, key);
                var kh = Unsafe.Add(ref k, key + 1);
                PermuteArm(ref a0, ref b0, indexLow, indexHigh);
                PermuteArm(ref a1, ref b1, indexLow, indexHigh);
                a0 = ArmAes.InverseMixColumns(ArmAes.Decrypt(a0, kl));
                b0 = ArmAes.InverseMixColumns(ArmAes.Decrypt(b0, kh));
                a1 = ArmAes.InverseMixColumns(ArmAes.Decrypt(a1, kl));
                b1 = ArmAes.InverseMixColumns(ArmAes.Decrypt(b1, kh));
            }
            var ll = Unsafe.Add(ref k, 2 * Rounds - 2);
            var lh = Unsafe.Add(ref k, 2 * Rounds - 1);
            PermuteArm(ref a0, ref b0, indexLow, indexHigh);
            PermuteArm(ref a1, ref b1, indexLow, indexHigh);
            (ArmAes.Decrypt(a0, ll) ^ lastLow ^ chainLow).StoreUnsafe(ref dst, offset);
            (ArmAes.Decrypt(b0, lh) ^ lastHigh ^ chainHigh).StoreUnsafe(ref dst, offset + 16);
            (ArmAes.Decrypt(a1, ll) ^ lastLow ^ c0).StoreUnsafe(ref dst, offset + 32);
            (ArmAes.Decrypt(b1, lh) ^ lastHigh ^ c1).StoreUnsafe(ref dst, offset + 48);
            chainLow = c2;
            chainHigh = c3;
        }

        for (; offset < end; offset += BlockSize)
        {
            var cl = Vector128.LoadUnsafe(ref src, offset);
            var ch = Vector128.LoadUnsafe(ref src, offset + 16);
            var low = cl;
            var high = ch;
            for (nint key = 0; key < 2 * (Rounds - 1); key += 2)
            {
                PermuteArm(ref low, ref high, indexLow, indexHigh);
                low = ArmAes.InverseMixColumns(ArmAes.Decrypt(low, Unsafe.Add(ref k, key)));
                high = ArmAes.InverseMixColumns(ArmAes.Decrypt(high, Unsafe.Add(ref k, key + 1)));
            }
            PermuteArm(ref low, ref high, indexLow, indexHigh);
            (ArmAes.Decrypt(low, Unsafe.Add(ref k, 2 * Rounds - 2)) ^ lastLow ^ chainLow).StoreUnsafe(ref dst, offset);
            (ArmAes.Decrypt(high, Unsafe.Add(ref k, 2 * Rounds - 1)) ^ lastHigh ^ chainHigh).StoreUnsafe(ref dst, offset + 16);
            chainLow = cl;
            chainHigh = ch;
        }
    }
}
