using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace PuzzleBattle.Protocol.Crypto;

// 256-bit path for CBC decipher: the whole 32-byte state sits in one 256-bit register. The permutation
// before each round is one lane swap, one blend and one in-lane shuffle (the same blend and shuffles as
// the 128-bit path, done for both halves at once) instead of two blends and two shuffles; the round then
// runs the 128-bit AES round on each lane with that lane's half of the round key. The round is a type
// parameter so that a 256-bit AES instruction can take the place of the two lane rounds unchanged.
public sealed partial class Rijndael256
{
    static readonly bool WideSupported = X86Supported && Avx2.IsSupported;

    interface IWideRound
    {
        static abstract Vector256<byte> Decrypt(Vector256<byte> state, Vector256<byte> key);
        static abstract Vector256<byte> DecryptLast(Vector256<byte> state, Vector256<byte> key);
    }

    // Each lane on a 128-bit AES instruction.
    readonly struct SplitRound : IWideRound
    {
        public static Vector256<byte> Decrypt(Vector256<byte> state, Vector256<byte> key) =>
            Vector256.Create(X86Aes.Decrypt(state.GetLower(), key.GetLower()), X86Aes.Decrypt(state.GetUpper(), key.GetUpper()));

        public static Vector256<byte> DecryptLast(Vector256<byte> state, Vector256<byte> key) =>
            Vector256.Create(X86Aes.DecryptLast(state.GetLower(), key.GetLower()), X86Aes.DecryptLast(state.GetUpper(), key.GetUpper()));
    }

    static Vector256<byte>[] ToWideVectors(uint[] words) => MemoryMarshal.Cast<uint, Vector256<byte>>(words).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<byte> PermuteWide(Vector256<byte> state, Vector256<byte> blend, Vector256<byte> shuffle)
    {
        var swapped = Avx2.Permute4x64(state.AsUInt64(), 0b01_00_11_10).AsByte();
        return Avx2.Shuffle(Avx2.BlendVariable(state, swapped, blend), shuffle);
    }

    // Compiled optimised at once: one call is one long loop, made only a few times per process.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DecryptCbcWide<TRound>(Vector256<byte>[] keys, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> source, Span<byte> destination)
        where TRound : struct, IWideRound
    {
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        ref Vector256<byte> k = ref MemoryMarshal.GetArrayDataReference(keys);
        var blend = Vector256.Create(Backward.Blend, Backward.Blend);
        var shuffle = Vector256.Create(Backward.ShuffleLow, Backward.ShuffleHigh);
        var chain = Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(iv));
        var first = k;
        var last = Unsafe.Add(ref k, Rounds);
        nuint offset = 0, end = (nuint)source.Length;

        // Eight independent blocks per pass keep the AES unit busy while each instruction's latency passes.
        // The cipher blocks are read again for the chaining, so the outputs are written last block first:
        // in place, block i is overwritten only after block i + 1's output, the last use of block i, is out.
        for (; end - offset >= 8 * BlockSize; offset += 8 * BlockSize)
        {
            ref byte at = ref Unsafe.Add(ref src, offset);
            var s0 = Vector256.LoadUnsafe(ref at) ^ first;
            var s1 = Vector256.LoadUnsafe(ref at, 32) ^ first;
            var s2 = Vector256.LoadUnsafe(ref at, 64) ^ first;
            var s3 = Vector256.LoadUnsafe(ref at, 96) ^ first;
            var s4 = Vector256.LoadUnsafe(ref at, 128) ^ first;
            var s5 = Vector256.LoadUnsafe(ref at, 160) ^ first;
            var s6 = Vector256.LoadUnsafe(ref at, 192) ^ first;
            var s7 = Vector256.LoadUnsafe(ref at, 224) ^ first;
            for (nint round = 1; round < Rounds; round++)
            {
                var key = Unsafe.Add(ref k, round);
                s0 = TRound.Decrypt(PermuteWide(s0, blend, shuffle), key);
                s1 = TRound.Decrypt(PermuteWide(s1, blend, shuffle), key);
                s2 = TRound.Decrypt(PermuteWide(s2, blend, shuffle), key);
                s3 = TRound.Decrypt(PermuteWide(s3, blend, shuffle), key);
                s4 = TRound.Decrypt(PermuteWide(s4, blend, shuffle), key);
                s5 = TRound.Decrypt(PermuteWide(s5, blend, shuffle), key);
                s6 = TRound.Decrypt(PermuteWide(s6, blend, shuffle), key);
                s7 = TRound.Decrypt(PermuteWide(s7, blend, shuffle), key);
            }
            ref byte to = ref Unsafe.Add(ref dst, offset);
            var next = Vector256.LoadUnsafe(ref at, 224);
            (TRound.DecryptLast(PermuteWide(s7, blend, shuffle), last) ^ Vector256.LoadUnsafe(ref at, 192)).StoreUnsafe(ref to, 224);
            (TRound.DecryptLast(PermuteWide(s6, blend, shuffle), last) ^ Vector256.LoadUnsafe(ref at, 160)).StoreUnsafe(ref to, 192);
            (TRound.DecryptLast(PermuteWide(s5, blend, shuffle), last) ^ Vector256.LoadUnsafe(ref at, 128)).StoreUnsafe(ref to, 160);
            (TRound.DecryptLast(PermuteWide(s4, blend, shuffle), last) ^ Vector256.LoadUnsafe(ref at, 96)).StoreUnsafe(ref to, 128);
            (TRound.DecryptLast(PermuteWide(s3, blend, shuffle), last) ^ Vector256.LoadUnsafe(ref at, 64)).StoreUnsafe(ref to, 96);
            (TRound.DecryptLast(PermuteWide(s2, blend, shuffle), last) ^ Vector256.LoadUnsafe(ref at, 32)).StoreUnsafe(ref to, 64);
            (TRound.DecryptLast(PermuteWide(s1, blend, shuffle), last) ^ Vector256.LoadUnsafe(ref at)).StoreUnsafe(ref to, 32);
            (TRound.DecryptLast(PermuteWide(s0, blend, shuffle), last) ^ chain).StoreUnsafe(ref to);
            chain = next;
        }

        for (; offset < end; offset += BlockSize)
        {
            var c = Vector256.LoadUnsafe(ref src, offset);
            var s = c ^ first;
            for (nint round = 1; round < Rounds; round++)
                s = TRound.Decrypt(PermuteWide(s, blend, shuffle), Unsafe.Add(ref k, round));
            (TRound.DecryptLast(PermuteWide(s, blend, shuffle), last) ^ chain).StoreUnsafe(ref dst, offset);
            chain = c;
        }
    }
}
