using System.Security.Cryptography;
using System.Text;

namespace PuzzleBattle.Server;

/// <summary>
/// Checks a store receipt's signature: RSA (PKCS#1 v1.5) over SHA-256 of the receipt text, Base64, with the store's
/// public key. Lives as long as its server.
/// </summary>
public sealed class ReceiptVerifier
{
    /// <summary>The public half of the local pair the engine's own store signs with by default.</summary>
    public const string LocalPublicKey = """
        -----BEGIN PUBLIC KEY-----
        MIIBIjANBgkqhkiG9w0BAQEFAAOCAQ8AMIIBCgKCAQEAol9UkqmXDK66kG5tLFKe
        sliXuL3hgU0l3t0HRkmVCelwo/JSQEJeauN2eJqAHBBPsTFfghPa7evYeEP7WDo8
        9wSycW4fuasKiv8idvJP5X4yDNalY9y8ZfQl4JpvYCRt1q8gSXWOyBU94eoxaPc1
        gf9Aq2Ry3+YcLATOGiijLGpSjrMY/Unz+uJWY4RGE/oeyXuhYaHdg+7vrLOnUs47
        bCbh1GAQ3KWflHdUlQ8fzkbKslpqGHkz5StyUKzbWMpVGfLNL71BA7rh/OthdQFO
        WTlJ1CjESukRC0AK8llvqBeZG7Nzi9UJWHp2TF7b4t1DlSk2ImE3p3JlC+o46vTX
        TQIDAQAB
        -----END PUBLIC KEY-----
        """;

    private readonly object _gate = new();
    private readonly RSA _key = RSA.Create();

    /// <param name="publicKeyPem">The store's public key, PEM; an unreadable one is refused here, not at the first purchase.</param>
    public ReceiptVerifier(string publicKeyPem = LocalPublicKey)
    {
        try
        {
            _key.ImportFromPem(publicKeyPem);
        }
        catch
        {
            _key.Dispose();
            throw;
        }

        PublicKey = publicKeyPem;
    }

    public string PublicKey { get; }

    /// <summary>Whether <paramref name="signature"/> is the store's signature of exactly <paramref name="text"/>.</summary>
    public bool Verifies(string text, string signature)
    {
        var bytes = new byte[signature.Length];
        if (!Convert.TryFromBase64String(signature, bytes, out var length))
        {
            return false;
        }

        var data = Encoding.UTF8.GetBytes(text);
        lock (_gate)
        {
            return _key.VerifyData(data, bytes.AsSpan(0, length), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
    }
}
