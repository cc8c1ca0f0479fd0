using System.Buffers;
using System.Text;

namespace PuzzleBattle.Game;

/// <summary>The cipher of server request and reply bodies and of master-data files.</summary>
public static class ConnectCode
{
    /// <summary>Pads the UTF-8 form of <paramref name="text"/> to whole blocks, enciphers it and gives the Base64 text.</summary>
    public static string Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var plain = Encoding.UTF8.GetBytes(text);
        var padding = RijndaelCbc.BlockSize - (plain.Length % RijndaelCbc.BlockSize);

        // Each padding byte holds the padding length, so the padded form is whole blocks (1 to 32 bytes added).
        var padded = new byte[plain.Length + padding];
        plain.CopyTo(padded, 0);
        padded.AsSpan(plain.Length).Fill((byte)padding);

        var settings = CipherSettings.Current;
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
    public static string Decode(ReadOnlySpan<char> text)
    {
        var settings = CipherSettings.Current;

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
