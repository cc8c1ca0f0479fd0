/*
 * Checks Rijndael256, a cipher with 32-byte blocks and 32-byte keys in CBC mode, on each
 * implementation path the running processor supports. Results are compared with BouncyCastle
 * through Oracle on seeded random data, and with fixed vectors that do not depend on BouncyCastle.
 * The remaining tests cover which path the constructor picks and which sizes and buffer overlaps
 * are refused. Paths that the processor lacks get no cipher comparison here, so a full check of
 * them needs a machine that has them.
 */
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;
using PuzzleBattle.Protocol.Crypto;

namespace PuzzleBattle.Protocol.Tests.Crypto;

public class Rijndael256Tests
{
    // Every path this processor runs.
    static IEnumerable<Rijndael256Path> Paths => Enum.GetValues<Rijndael256Path>().Where(Rijndael256.Supports);

    // Block counts around the six- and eight-block interleaves of the hardware decipher and a few long runs.
    public static TheoryData<Rijndael256Path, int> PathsAndLengths()
    {
        var data = new TheoryData<Rijndael256Path, int>();
        // One row for each pair of path and block count, so a failure names both. Zero blocks is
        // included: empty input must pass and give empty output.
        foreach (var path in Paths)
            foreach (int blocks in new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 16, 17, 64, 301 })
                data.Add(path, blocks);
        return data;
    }

    [Theory]
    [MemberData(nameof(PathsAndLengths))]
    public void Cbc_matches_BouncyCastle_both_ways(Rijndael256Path path, int blocks)
    {
        // The seed comes from the row, so a failing case sees the same bytes on each run while
        // different rows get different data.
        var random = new Random(blocks * 7919 + (int)path);
        // The three arrays are drawn from one generator in this order; changing the order changes
        // the test data.
        byte[] key = Bytes(random, 32), iv = Bytes(random, 32), plain = Bytes(random, 32 * blocks);
        var cipher = new Rijndael256(key, path);
        // A path asked for by name must be the one used, or the comparisons below would test
        // another implementation.
        Assert.Equal(path, cipher.Path);
        Assert.Equal(path != Rijndael256Path.Portable, cipher.UsesHardware);

        byte[] expectedCipher = Oracle(true, key, iv, plain);
        var encrypted = new byte[plain.Length];
        cipher.EncryptCbc(iv, plain, encrypted);
        Assert.Equal(expectedCipher, encrypted);

        var decrypted = new byte[plain.Length];
        // Deciphers the BouncyCastle result rather than its own, so decryption is judged
        // independently of encryption.
        cipher.DecryptCbc(iv, expectedCipher, decrypted);
        Assert.Equal(plain, decrypted);

        // In place, and on random bytes that were never enciphered.
        byte[] buffer = (byte[])plain.Clone();
        cipher.EncryptCbc(iv, buffer);
        Assert.Equal(expectedCipher, buffer);
        // buffer holds cipher text at this point, so this undoes the in-place encryption and must
        // bring plain back.
        cipher.DecryptCbc(iv, buffer);
        Assert.Equal(plain, buffer);
        buffer = (byte[])plain.Clone();
        // Here plain itself is treated as cipher text. The result is meaningless as a message, but
        // both implementations must agree on it.
        cipher.DecryptCbc(iv, buffer);
        Assert.Equal(Oracle(false, key, iv, plain), buffer);
    }

    // Computed from the cipher's definition by a separate reference written apart from this code and from
    // BouncyCastle (S-box from the field inverse and affine map, generic block width); that reference
    // reproduces the published AES examples for a 128-bit block with 128-, 192- and 256-bit keys.
    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
        "0000000000000000000000000000000000000000000000000000000000000000",
        "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
        "623d2bd4ca3796dc3d02ecf2f37fb637fd3da58509cebb67ab9265b04db51e7d")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000",
        "0000000000000000000000000000000000000000000000000000000000000000",
        "0000000000000000000000000000000000000000000000000000000000000000",
        "c6227e7740b7e53b5cb77865278eab0726f62366d9aabad908936123a1fc8af3")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
        "202122232425262728292a2b2c2d2e2f303132333435363738393a3b3c3d3e3f",
        "404142434445464748494a4b4c4d4e4f505152535455565758595a5b5c5d5e5f606162636465666768696a6b6c6d6e6f707172737475767778797a7b7c7d7e7f",
        "0b5824a49506186f4660bcfaca41f19c50b92bd31f9cc121bcb139e13eafe6f1501bad5641b01b575e1935843c1c558564512bddb3bf7a32b34ef34338e885d2")]
    public void Known_answers(string keyHex, string ivHex, string plainHex, string cipherHex)
    {
        // Plain text and cipher text must be whole blocks of 64 hex digits each. The last vector
        // has two blocks and an IV with non-zero bytes, so it also covers the chaining.
        byte[] key = Convert.FromHexString(keyHex), iv = Convert.FromHexString(ivHex);
        byte[] plain = Convert.FromHexString(plainHex), expected = Convert.FromHexString(cipherHex);
        // Runs a vector over the supported paths inside one test case, so the first path that
        // fails hides the ones after it.
        foreach (var path in Paths)
        {
            var cipher = new Rijndael256(key, path);
            byte[] buffer = (byte[])plain.Clone();
            cipher.EncryptCbc(iv, buffer);
            Assert.Equal(expected, buffer);
            cipher.DecryptCbc(iv, buffer);
            Assert.Equal(plain, buffer);
        }
    }

    [Fact]
    public void The_fastest_path_this_processor_runs_is_chosen()
    {
        // Repeats the expected order of preference: Aes128, then Arm, then Portable, which is what
        // remains when neither is supported.
        var expected = Rijndael256.Supports(Rijndael256Path.Aes128) ? Rijndael256Path.Aes128
            : Rijndael256.Supports(Rijndael256Path.Arm) ? Rijndael256Path.Arm
            : Rijndael256Path.Portable;
        Assert.Equal(expected, new Rijndael256(new byte[32]).Path);
        // Turning hardware off must give Portable even where a faster path is available.
        Assert.Equal(Rijndael256Path.Portable, new Rijndael256(new byte[32], allowHardware: false).Path);
        // Asking for an unsupported path must throw rather than fall back silently. Where every
        // path is supported the sequence is empty and nothing is checked.
        var missing = Enum.GetValues<Rijndael256Path>().Where(p => !Rijndael256.Supports(p));
        foreach (var path in missing)
            Assert.Throws<PlatformNotSupportedException>(() => new Rijndael256(new byte[32], path));
    }

    [Fact]
    public void Bad_sizes_and_shifted_overlap_are_refused()
    {
        var cipher = new Rijndael256(new byte[32]);
        var iv = new byte[32];
        var data = new byte[96];
        // Key and IV must both be 32 bytes; 16 bytes, the size of an AES block, is refused for
        // either.
        Assert.Throws<ArgumentException>(() => new Rijndael256(new byte[16]));
        Assert.Throws<ArgumentException>(() => cipher.DecryptCbc(new byte[16], data));
        // 33 bytes is one block and one byte over, and the cipher adds no padding of its own.
        Assert.Throws<ArgumentException>(() => cipher.DecryptCbc(iv, data.AsSpan(0, 33)));
        // The output holds 32 bytes for 64 bytes of input, so it is too short.
        Assert.Throws<ArgumentException>(() => cipher.EncryptCbc(iv, data.AsSpan(0, 64), data.AsSpan(0, 32)));
        // Input covers bytes 0 to 63 and output 32 to 95: writing the first output block would
        // overwrite the second input block. Exactly the same range for both is allowed, as the
        // in-place calls elsewhere show.
        Assert.Throws<ArgumentException>(() => cipher.DecryptCbc(iv, data.AsSpan(0, 64), data.AsSpan(32, 64)));
    }

    /// <summary>
    /// Gives the expected result from BouncyCastle, without padding, so input must be a multiple of
    /// 32 bytes. The CBC object carries the chain from one ProcessBlock call to the next, so blocks
    /// must go through in order and each message needs a new object.
    /// </summary>
    static byte[] Oracle(bool encrypt, byte[] key, byte[] iv, byte[] input)
    {
        var cbc = new CbcBlockCipher(new RijndaelEngine(256));
        cbc.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        var output = new byte[input.Length];
        for (int offset = 0; offset < input.Length; offset += 32)
            cbc.ProcessBlock(input, offset, output, offset);
        return output;
    }

    /// <summary>
    /// Advances the generator it is given, so successive calls return different bytes.
    /// </summary>
    static byte[] Bytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
