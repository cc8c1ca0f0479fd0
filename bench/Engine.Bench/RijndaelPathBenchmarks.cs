using BenchmarkDotNet.Attributes;
using PuzzleBattle.Protocol.Crypto;
using PlatformAes = System.Security.Cryptography.Aes;

namespace PuzzleBattle.Engine.Bench;

/// <summary>Our Rijndael-256 CBC decipher on each path this processor runs, against the platform's own
/// AES-256-CBC decipher of the same number of bytes in the same run (the Ratio column).</summary>
[MemoryDiagnoser, MedianColumn]
public class RijndaelPathBenchmarks
{
    [Params(1 << 20, 16 << 20)]
    public int Bytes { get; set; }

    byte[] _key = [], _iv = [], _cipherText = [], _output = [];
    PlatformAes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_key, _iv, _cipherText) = RijndaelBenchmarks.Input(Bytes);
        _output = new byte[Bytes];
        _aes = PlatformAes.Create();
        _aes.Key = _key;
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true, Description = "Platform AES-256-CBC")]
    public int PlatformAesCbc() =>
        _aes.DecryptCbc(_cipherText, _iv.AsSpan(0, 16), _output, System.Security.Cryptography.PaddingMode.None);

    [Benchmark(Description = "Rijndael256 Aes128 (default on x86)")]
    public byte[] Aes128() => Run(Rijndael256Path.Aes128);

    [Benchmark(Description = "Rijndael256 WideSplit")]
    public byte[] WideSplit() => Run(Rijndael256Path.WideSplit);

    byte[] Run(Rijndael256Path path)
    {
        new Rijndael256(_key, path).DecryptCbc(_iv, _cipherText, _output);
        return _output;
    }
}
