using System.Text;

namespace PuzzleBattle.Game.net;

/// <summary>
/// Escapes a text as a whole address: the characters an address may hold as they are, every other byte of
/// its UTF-8 form as %XX. Base64 text passes unchanged, "+" and "/" and "=" included.
/// </summary>
internal static class AddressEscape
{
    private const string Allowed = "-_.~!*'();:@&=+$,/?#[]";

    public static string Escape(string text)
    {
        var builder = new StringBuilder(text.Length);
        Span<byte> bytes = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii && (char.IsAsciiLetterOrDigit((char)rune.Value) || Allowed.Contains((char)rune.Value, StringComparison.Ordinal)))
            {
                builder.Append((char)rune.Value);
                continue;
            }

            var length = rune.EncodeToUtf8(bytes);
            foreach (var b in bytes[..length])
            {
                builder.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return builder.ToString();
    }
}
