/*
 * Checks the asset cipher from three sides: the length and zero padding of its blocks, the key and
 * IV it takes from the shared settings, and the threaded form of decryption. The threaded tests
 * hand over a callback that writes to captured locals. They join the returned thread before
 * reading those locals, so the assertions see the final values.
 */
using System.Security.Cryptography;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests.content;

public sealed class AssetAesCryptographyTests : TestCipherKeys
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 32)]
    [InlineData(32, 32)]
    [InlineData(40, 64)]
    public void EncryptFillsWithZerosAndDecryptKeepsTheLength(int length, int cipherLength)
    {
        // The bytes run from 1 to length and none is zero, so a zero after them can only be
        // padding. A length of 40 gives 64 bytes, the last 24 of them zero.
        var data = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();

        var cipherText = AssetAesCryptography.Encrypt(data);
        Assert.Equal(cipherLength, cipherText.Length);

        var plain = AssetAesCryptography.Decrypt(cipherText);
        Assert.Equal(cipherLength, plain.Length);
        Assert.Equal(data, plain[..length]);
        Assert.All(plain[length..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void UsesTheAssetKeyNotTheServerKey()
    {
        var data = new byte[64];
        Assert.NotEqual(
            RijndaelCbc.Encrypt(Settings.ConnectKey, Settings.ConnectIv, data),
            AssetAesCryptography.Encrypt(data));
        Assert.Equal(
            RijndaelCbc.Encrypt(Settings.AssetKey, Settings.AssetIv, data),
            AssetAesCryptography.Encrypt(data));
    }

    [Fact]
    public void DecryptAsyncHandsTheBytesBackOnTheWorker()
    {
        var data = AssetAesCryptography.Encrypt("UnityFS-like bundle header"u8.ToArray());
        byte[]? result = null;
        var workerId = 0;

        var thread = AssetAesCryptography.DecryptAsync(data, bytes =>
        {
            result = bytes;
            workerId = Environment.CurrentManagedThreadId;
        });
        thread.Join();

        Assert.False(thread.IsAlive);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerId);
        Assert.Equal(AssetAesCryptography.Decrypt(data), result);
    }

    [Fact]
    public void DamagedFileIsAFailureNotACrash()
    {
        // 33 bytes are one 32-byte block and one byte over, so the input cannot be split into
        // whole blocks.
        Assert.Throws<CryptographicException>(() => AssetAesCryptography.Decrypt(new byte[33]));

        var called = false;
        // Starts as a non-null array, so the null seen at the end must have come through the
        // callback.
        byte[]? result = [1];
        var thread = AssetAesCryptography.DecryptAsync(new byte[33], bytes =>
        {
            called = true;
            result = bytes;
        });
        thread.Join();

        // The process is still here, the thread has ended and the loader sees an empty result.
        Assert.False(thread.IsAlive);
        Assert.True(called);
        Assert.Null(result);
    }

    [Fact]
    public void ThrowingCallbackDoesNotEndTheProcess()
    {
        using var log = EngineLog.Capture();
        // 32 bytes are a whole block, so decryption gets through and the only exception is the
        // callback's. Left unhandled on a thread, it would end the process.
        var thread = AssetAesCryptography.DecryptAsync(new byte[32], _ => throw new InvalidOperationException("loader bug"));
        thread.Join();

        Assert.True(log.Contains("loader bug", LogType.Warning));
    }
}
