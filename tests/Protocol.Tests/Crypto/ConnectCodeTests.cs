/*
 * Checks ConnectCode, which pads a text's UTF-8 bytes to 32-byte blocks, enciphers them with
 * Rijndael-256 in CBC mode and writes the result as Base64. Encipher and Decipher go through
 * RijndaelCbc with the same key and IV but leave the padding alone, so tests can look at the
 * padded bytes or craft broken ones. One test rebuilds the cipher text from the bare block engine,
 * and another checks RijndaelCbc when a key array is changed between calls.
 */
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace PuzzleBattle.Protocol.Tests.Crypto;

public sealed class ConnectCodeTests : TestCipherKeys
{
    /// <summary>
    /// The pad byte's value is also the number of bytes added, from 1 to 32. A text that already
    /// fills its blocks gets a whole extra one: 32 bytes become 64, which is 88 Base64 characters.
    /// The Japanese rows would get the wrong padding if characters were counted instead of bytes:
    /// 10 characters are 30 bytes and need 2.
    /// </summary>
    [Theory]
    [InlineData("", 32, 32, 44)]
    [InlineData("a", 32, 31, 44)]
    [InlineData("1234567890123456789012345678901", 32, 1, 44)]
    [InlineData("12345678901234567890123456789012", 64, 32, 88)]
    [InlineData("あいうえおかきくけこ", 32, 2, 44)]          // 10 characters, 30 UTF-8 bytes
    [InlineData("{\"user_id\":\"1\",\"name\":\"武将\"}", 32, 1, 44)]   // 27 characters, 31 UTF-8 bytes
    public void PadsByUtf8ByteCountToWholeBlocks(string text, int paddedLength, int padByte, int base64Length)
    {
        var encoded = ConnectCode.Encode(text);
        Assert.Equal(base64Length, encoded.Length);

        // Deciphered without ConnectCode.Decode, which would strip the padding this test has to
        // see.
        var plain = Decipher(encoded);
        Assert.Equal(paddedLength, plain.Length);
        Assert.Equal(Encoding.UTF8.GetBytes(text), plain[..^padByte]);
        Assert.All(plain[^padByte..], b => Assert.Equal(padByte, b));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("ends with spaces   ")]
    [InlineData("                                ")]
    [InlineData("{\"param\":{\"list\":[1,2,3]},\"message\":\"エラーです\"}")]
    [InlineData("looks padded\u0002\u0002")]
    [InlineData("\u0001")]
    [InlineData("絵文字 🎌 and tabs\t\r\n")]
    public void RoundTrips(string text) => Assert.Equal(text, ConnectCode.Decode(ConnectCode.Encode(text)));

    [Fact]
    public void LongTextRoundTrips()
    {
        var text = string.Concat(Enumerable.Range(0, 500).Select(i => $"{{\"id\":{i},\"name\":\"ユニット{i}\"}},"));
        Assert.Equal(text, ConnectCode.Decode(ConnectCode.Encode(text)));
    }

    /// <summary>
    /// Each tail overwrites the end of a 32-byte buffer. Padding counts only when the last byte n
    /// is 1 to 32 and the last n bytes all equal n: seven sevens leave 25 bytes, but 6 followed by
    /// six sevens leaves all 32.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 6, 7, 7, 7, 7, 7, 7 }, 32)]   // last byte 7, but not the last seven
    [InlineData(new byte[] { 7, 7, 7, 7, 7, 7, 7 }, 25)]   // a valid padding is removed
    [InlineData(new byte[] { 0 }, 32)]                     // 0 means no padding
    [InlineData(new byte[] { 33 }, 32)]                    // longer than the buffer
    [InlineData(new byte[] { 200 }, 32)]
    public void BufferWithoutValidPaddingIsReturnedWhole(byte[] tail, int expectedBytes)
    {
        var plain = new byte[32];
        "abcdefghijklmnopqrstuvwxyz012345"u8.CopyTo(plain);
        tail.CopyTo(plain, plain.Length - tail.Length);

        var decoded = ConnectCode.Decode(Encipher(plain));

        Assert.Equal(Encoding.UTF8.GetString(plain, 0, expectedBytes), decoded);
    }

    [Fact]
    public void BadInputFailsClearly()
    {
        // Three different outcomes: text that is not Base64 fails in the conversion, 31 bytes fail
        // because they are not a whole block, and empty input gives an empty text without an
        // error.
        Assert.Throws<FormatException>(() => ConnectCode.Decode("not base64!"));
        Assert.Throws<CryptographicException>(() => ConnectCode.Decode(Convert.ToBase64String(new byte[31])));
        Assert.Equal("", ConnectCode.Decode(""));
    }

    [Fact]
    public void IsRijndael256InCbcModeWithTheConfiguredKey()
    {
        // Built block by block from the bare block cipher, so the chaining and the key use are checked independently.
        var text = new string('x', 40);
        var cipherText = Convert.FromBase64String(ConnectCode.Encode(text));
        // 40 text bytes need 24 more to reach 64, so there are two blocks and the second one
        // depends on the chaining.
        var padded = Encoding.UTF8.GetBytes(text).Concat(Enumerable.Repeat((byte)24, 24)).ToArray();

        var engine = new RijndaelEngine(256);
        // This key and the IV below must equal the ones in force when Encode ran above, or the
        // comparison fails.
        engine.Init(true, new KeyParameter(Encoding.ASCII.GetBytes("T3stConnectKey0123456789abcdefgh")));
        var chain = Encoding.ASCII.GetBytes("T3stConnectIv9876543210zyxwvuts0");
        var expected = new byte[64];
        for (var block = 0; block < 2; block++)
        {
            var input = new byte[32];
            for (var i = 0; i < 32; i++)
            {
                input[i] = (byte)(padded[block * 32 + i] ^ chain[i]);
            }

            engine.ProcessBlock(input, 0, expected, block * 32);
            // In CBC each block is mixed with the cipher text of the block before it; only the
            // first uses the IV.
            chain = expected[(block * 32)..((block + 1) * 32)];
        }

        Assert.Equal(expected, cipherText);

        // Another key reads it differently.
        using (CipherSettings.Use(CipherSettings.LocalServer))
        {
            Assert.NotEqual(text, ConnectCode.Decode(Convert.ToBase64String(cipherText)));
        }
    }

    /// <summary>
    /// Guards any reuse of prepared ciphers between calls: the result must follow the key's present
    /// bytes, not the identity of the array that holds them.
    /// </summary>
    [Fact]
    public void AKeyArrayThatChangesIsReadAsItNowStandsAndEachKeyKeepsItsOwnCipher()
    {
        var key = Encoding.ASCII.GetBytes("T3stConnectKey0123456789abcdefgh");
        var other = Encoding.ASCII.GetBytes("AnotherKey0123456789abcdefghijkl");
        var iv = Encoding.ASCII.GetBytes("T3stConnectIv9876543210zyxwvuts0");
        var plain = Encoding.ASCII.GetBytes("thirty-two bytes of plain text!!");
        var first = RijndaelCbc.Encrypt(key, iv, plain);
        var second = RijndaelCbc.Encrypt(other, iv, plain);

        Assert.Equal(first, RijndaelCbc.Encrypt(key, iv, plain));
        Assert.NotEqual(first, second);
        // Same array object, new contents: from here on, key must encipher exactly as other did.
        other.CopyTo(key, 0);
        Assert.Equal(second, RijndaelCbc.Encrypt(key, iv, plain));
        Assert.Equal(plain, RijndaelCbc.Decrypt(key, iv, second));
    }

    /// <summary>
    /// Returns the padding along with the text, since RijndaelCbc does not remove it.
    /// </summary>
    private static byte[] Decipher(string encoded) =>
        RijndaelCbc.Decrypt(Settings.ConnectKey, Settings.ConnectIv, Convert.FromBase64String(encoded));

    /// <summary>
    /// Adds no padding, so plain must be whole 32-byte blocks; the caller decides what the last
    /// bytes are.
    /// </summary>
    private static string Encipher(byte[] plain) =>
        Convert.ToBase64String(RijndaelCbc.Encrypt(Settings.ConnectKey, Settings.ConnectIv, plain));
}
