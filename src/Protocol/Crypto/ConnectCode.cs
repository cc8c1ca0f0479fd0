using System.Buffers;
using System.Buffers.Text;
using System.Text;

namespace PuzzleBattle.Protocol.Crypto;

/// <summary>The cipher of server request and reply bodies and of master-data files.</summary>
public static class ConnectCode
{
    /// <summary>Pads the UTF-8 form of <paramref name="text"/> to whole blocks, enciphers it and gives the Base64 text.</summary>
    public static string Encode(string text) => Encode(text, CipherSettings.Current);

    /// <inheritdoc cref="Encode(string)"/>
    public static string Encode(string text, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings);
        var plain = Encoding.UTF8.GetBytes(text);
        var padding = RijndaelCbc.BlockSize - (plain.Length % RijndaelCbc.BlockSize);

        // Each padding byte holds the padding length, so the padded form is whole blocks (1 to 32 bytes added).
        var padded = new byte[plain.Length + padding];
        plain.CopyTo(padded, 0);
        padded.AsSpan(plain.Length).Fill((byte)padding);
        return Convert.ToBase64String(RijndaelCbc.Encrypt(settings.ConnectKey, settings.ConnectIv, padded));
    }

    /// <summary>
    /// Deciphers Base64 text. A valid padding is removed; a buffer without one is returned whole.
    /// </summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The bytes are not whole blocks.</exception>
    public static string Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Decode(text.AsSpan());
    }

    /// <inheritdoc cref="Decode(string)"/>
    public static string Decode(ReadOnlySpan<char> text) => Decode(text, CipherSettings.Current);

    /// <inheritdoc cref="Decode(string)"/>
    public static string Decode(ReadOnlySpan<char> text, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Replies run to megabytes: the cipher text and the plain bytes share one pooled buffer.
        var buffer = ArrayPool<byte>.Shared.Rent((text.Length / 4 * 3) + 3);
        try
        {
            if (!Convert.TryFromBase64Chars(text, buffer, out var length))
            {
                throw new FormatException("The cipher text is not Base64.");
            }

            var plain = buffer.AsSpan(0, length);
            RijndaelCbc.DecryptInPlace(settings.ConnectKey, settings.ConnectIv, plain);
            return Encoding.UTF8.GetString(plain[..^PaddingLength(plain)]);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
        }
    }

    /// <summary>
    /// Deciphers Base64 text given as ASCII bytes into a pooled buffer: its first <paramref name="length"/> bytes
    /// are the plain bytes <see cref="Decode(string)"/> would decode to text (a valid padding removed). The caller
    /// clears the buffer and returns it to <see cref="ArrayPool{T}.Shared"/>.
    /// </summary>
    /// <inheritdoc cref="Decode(string)" path="/exception"/>
    internal static byte[] DecodeBytes(ReadOnlySpan<byte> base64, CipherSettings settings, out int length)
    {
        var buffer = ArrayPool<byte>.Shared.Rent((base64.Length / 4 * 3) + 3);
        try
        {
            if (Base64.DecodeFromUtf8(base64, buffer, out _, out length) != OperationStatus.Done && !FromBase64Chars(base64, buffer, out length))
            {
                throw new FormatException("The cipher text is not Base64.");
            }

            var plain = buffer.AsSpan(0, length);
            RijndaelCbc.DecryptInPlace(settings.ConnectKey, settings.ConnectIv, plain);
            length -= PaddingLength(plain);
            return buffer;
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
            throw;
        }
    }

    // The text decoder takes what the byte decoder refuses (unused bits left set): the rare text goes through it.
    private static bool FromBase64Chars(ReadOnlySpan<byte> base64, byte[] buffer, out int length)
    {
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(base64.Length, 1));
        try
        {
            var text = chars.AsSpan(0, Encoding.ASCII.GetChars(base64, chars));
            return Convert.TryFromBase64Chars(text, buffer, out length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    /// <summary>The number of trailing bytes that form a valid padding, or 0 when there is none.</summary>
    internal static int PaddingLength(ReadOnlySpan<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        int p = buffer[^1];
        if (p > buffer.Length)
        {
            return 0;
        }

        var matching = 0;
        while (matching < p && buffer[buffer.Length - 1 - matching] == p)
        {
            matching++;
        }

        return matching == p ? p : 0;
    }
}
