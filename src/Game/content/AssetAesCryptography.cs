namespace PuzzleBattle.Game.content;

/// <summary>The cipher of the downloaded asset files.</summary>
public static class AssetAesCryptography
{
    /// <summary>Deciphers an asset file; the result is as long as the input, zero fill of the last block included.</summary>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The data is not whole blocks (a truncated file).</exception>
    public static byte[] Decrypt(byte[] binData) => AssetCipher.Decrypt(binData);

    /// <summary>
    /// Deciphers on a new worker thread and calls <paramref name="onEnded"/> there with the bytes, or with null when
    /// the decipher failed (a truncated or damaged file). The caller polls the returned thread until it has ended
    /// and must not touch scene objects from <paramref name="onEnded"/>.
    /// </summary>
    public static Thread DecryptAsync(byte[] binData, Action<byte[]?> onEnded)
    {
        ArgumentNullException.ThrowIfNull(binData);
        ArgumentNullException.ThrowIfNull(onEnded);

        // Settings are taken now, on the caller's thread, so a later swap cannot change this file's key.
        var settings = CipherSettings.Current;
        var thread = new Thread(() =>
        {
            try
            {
                RunWorker(settings, binData, onEnded);
            }
            finally
            {
                PuzzleBattle.Engine.BackgroundWork.End();
            }
        })
        {
            IsBackground = true,
            Name = "Asset decipher",
        };
        PuzzleBattle.Engine.BackgroundWork.Begin();
        thread.Start();
        return thread;
    }

    /// <summary>Enciphers with the asset key, filling the last block with zero bytes; for the content tool.</summary>
    public static byte[] Encrypt(byte[] binData) => AssetCipher.Encrypt(binData);

    // An exception escaping a worker thread ends the whole process, so nothing may leave this method.
    private static void RunWorker(CipherSettings settings, byte[] binData, Action<byte[]?> onEnded)
    {
        byte[]? result;
        try
        {
            result = AssetCipher.Decrypt(settings, binData);
        }
        catch (Exception)
        {
            result = null;
        }

        try
        {
            onEnded(result);
        }
        catch (Exception e)
        {
            PuzzleBattle.Engine.Logging.EngineLog.Warning($"Asset decipher callback failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
