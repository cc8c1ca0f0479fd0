using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace PuzzleBattle.Engine.Crypto;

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
        var blended = Avx512F.VL.IsSupported
            ? Avx512F.VL.TernaryLogic(blend, swapped, state, SelectControl)
            : Avx2.BlendVariable(state, swapped, blend);
        return Avx2.Shuffle(blended, shuffle);
    }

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

        // Four independent blocks per pass keep the AES unit busy while each instruction's latency passes.
        // All four are read before any is written, which keeps in-place use safe.
        for (; end - offset >= 4 * BlockSize; offset += 4 * BlockSize)
        {
            var c0 = Vector256.LoadUnsafe(ref src, offset);
            var c1 = Vector256.LoadUnsafe(ref src, offset + 32);
            var c2 = Vector256.LoadUnsafe(ref src, offset + 64);
            var c3 = Vector256.LoadUnsafe(ref src, offset + 96);
            var s0 = c0 ^ first;
            var s1 = c1 ^ first;
            var s2 = c2 ^ first;
            var s3 = c3 ^ first;
            for (nint round = 1; round < Rounds; round++)
            {
                var key = Unsafe.Add(ref k, round);
                s0 = TRound.Decrypt(PermuteWide(s0, blend, shuffle), key);
                s1 = TRound.Decrypt(PermuteWide(s1, blend, shuffle), key);
                s2 = TRound.Decrypt(PermuteWide(s2, blend, shuffle), key);
                s3 = TRound.Decrypt(PermuteWide(s3, blend, shuffle), key);
            }
            (TRound.DecryptLast(PermuteWide(s0, blend, shuffle), last) ^ chain).StoreUnsafe(ref dst, offset);
            (TRound.DecryptLast(PermuteWide(s1, blend, shuffle), last) ^ c0).StoreUnsafe(ref dst, offset + 32);
            (TRound.DecryptLast(PermuteWide(s2, blend, shuffle), last) ^ c1).StoreUnsafe(ref dst, offset + 64);
            (TRound.DecryptLast(PermuteWide(s3, blend, shuffle), last) ^ c2).StoreUnsafe(ref dst, offset + 96);
            chain = c3;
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
