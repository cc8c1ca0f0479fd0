namespace PuzzleBattle.Protocol.Crypto;

/// <summary>The cipher of the asset files, with the asset key and IV of the current settings.</summary>
public static class AssetCipher
{
    /// <summary>Deciphers an asset file; the result is as long as the input, zero fill of the last block included.</summary>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The data is not whole blocks (a truncated file).</exception>
    public static byte[] Decrypt(byte[] binData) => Decrypt(CipherSettings.Current, binData);

    /// <inheritdoc cref="Decrypt(byte[])"/>
    public static byte[] Decrypt(CipherSettings settings, byte[] binData)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(binData);
        return RijndaelCbc.Decrypt(settings.AssetKey, settings.AssetIv, binData);
    }

    /// <summary>Enciphers with the asset key, filling the last block with zero bytes.</summary>
    public static byte[] Encrypt(byte[] binData) => Encrypt(CipherSettings.Current, binData);

    /// <inheritdoc cref="Encrypt(byte[])"/>
    public static byte[] Encrypt(CipherSettings settings, byte[] binData)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(binData);
        return RijndaelCbc.Encrypt(settings.AssetKey, settings.AssetIv, binData);
    }
}
