using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace PuzzleBattle.Protocol.Crypto;

/// <summary>
/// Rijndael with a 32-byte block and a 32-byte key in CBC mode, without padding of its own.
/// The only place the game touches a Rijndael implementation.
/// </summary>
internal static class RijndaelCbc
{
    public const int BlockSize = 32;

    // Expanding a key costs about what enciphering a whole request does, and every request uses the same key: each
    // key array's expansion is kept with it, and used while the array still holds the bytes it was made from.
    private static readonly ConditionalWeakTable<byte[], Expanded> Expansions = new();

    /// <summary>Enciphers <paramref name="data"/>, filling the last block with zero bytes.</summary>
    public static byte[] Encrypt(byte[] key, byte[] iv, ReadOnlySpan<byte> data)
    {
        var length = (data.Length + BlockSize - 1) / BlockSize * BlockSize;
        var buffer = new byte[length];
        data.CopyTo(buffer);
        Run(true, key, iv, buffer);
        return buffer;
    }

    /// <summary>Deciphers whole blocks; the output has the input's length and keeps any padding.</summary>
    /// <exception cref="CryptographicException">The data is not a whole number of blocks.</exception>
    public static byte[] Decrypt(byte[] key, byte[] iv, ReadOnlySpan<byte> data)
    {
        if (data.Length % BlockSize != 0)
        {
            throw new CryptographicException($"The cipher text is {data.Length} bytes long, not a whole number of {BlockSize}-byte blocks.");
        }

        var buffer = data.ToArray();
        DecryptInPlace(key, iv, buffer);
        return buffer;
    }

    /// <summary>Deciphers whole blocks where they stand.</summary>
    /// <exception cref="CryptographicException">The data is not a whole number of blocks.</exception>
    public static void DecryptInPlace(byte[] key, byte[] iv, Span<byte> data)
    {
        if (data.Length % BlockSize != 0)
        {
            throw new CryptographicException($"The cipher text is {data.Length} bytes long, not a whole number of {BlockSize}-byte blocks.");
        }

        Run(false, key, iv, data);
    }

    private static void Run(bool encrypt, byte[] key, byte[] iv, Span<byte> buffer)
    {
        if (key.Length != BlockSize || iv.Length != BlockSize)
        {
            throw new CryptographicException($"The key and the IV must be {BlockSize} bytes each.");
        }

        var cipher = CipherFor(key);
        if (encrypt)
        {
            cipher.EncryptCbc(iv, buffer);
        }
        else
        {
            cipher.DecryptCbc(iv, buffer);
        }
    }

    private static Rijndael256 CipherFor(byte[] key)
    {
        if (Expansions.TryGetValue(key, out var kept) && kept.Key.AsSpan().SequenceEqual(key))
        {
            return kept.Cipher;
        }

        var cipher = new Rijndael256(key);
        Expansions.AddOrUpdate(key, new Expanded((byte[])key.Clone(), cipher));
        return cipher;
    }

    private sealed record Expanded(byte[] Key, Rijndael256 Cipher);
}
