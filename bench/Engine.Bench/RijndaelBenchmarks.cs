using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;
using PuzzleBattle.Protocol.Crypto;

namespace PuzzleBattle.Engine.Bench;

/// <summary>Deciphers Rijndael-256 CBC with BouncyCastle and with our cipher on both of its paths. Each call
/// builds its cipher object from the key, as the game's ciphers do. The MB/s and Speed-up columns give the
/// throughput and the factor over BouncyCastle at the same size in the same job.</summary>
[Config(typeof(RijndaelBenchmarkConfig))]
public class RijndaelBenchmarks
{
    [Params(1 << 20, 16 << 20)]
    public int Bytes { get; set; }

    byte[] _key = [], _iv = [], _cipherText = [], _output = [];

    [GlobalSetup]
    public void Setup()
    {
        (_key, _iv, _cipherText) = Input(Bytes);
        _output = new byte[Bytes];
    }

    /// <summary>A fixed random key and IV and <paramref name="bytes"/> of text enciphered with them.</summary>
    internal static (byte[] Key, byte[] Iv, byte[] CipherText) Input(int bytes)
    {
        var random = new Random(42);
        byte[] key = new byte[32], iv = new byte[32], cipherText = new byte[bytes];
        random.NextBytes(key);
        random.NextBytes(iv);
        random.NextBytes(cipherText);
        new Rijndael256(key).EncryptCbc(iv, cipherText);
        return (key, iv, cipherText);
    }

    [Benchmark]
    public byte[] BouncyCastle()
    {
        var cbc = new CbcBlockCipher(new RijndaelEngine(256));
        cbc.Init(false, new ParametersWithIV(new KeyParameter(_key), _iv));
        for (int offset = 0; offset < _cipherText.Length; offset += 32)
            cbc.ProcessBlock(_cipherText, offset, _output, offset);
        return _output;
    }

    [Benchmark(Description = "Rijndael256 (AES instructions)")]
    public byte[] Rijndael256Hardware()
    {
        new Rijndael256(_key).DecryptCbc(_iv, _cipherText, _output);
        return _output;
    }

    [Benchmark(Description = "Rijndael256 (portable tables)")]
    public byte[] Rijndael256Portable()
    {
        new Rijndael256(_key, allowHardware: false).DecryptCbc(_iv, _cipherText, _output);
        return _output;
    }
}

sealed class RijndaelBenchmarkConfig : ManualConfig
{
    public const string BaselineName = nameof(RijndaelBenchmarks.BouncyCastle);

    public RijndaelBenchmarkConfig()
    {
        // BouncyCastle takes seconds for 16 MiB; a bounded number of iterations keeps the run to minutes. Only when the
        // command line names no job: one it names runs alone.
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithMinIterationCount(6).WithMaxIterationCount(20).AsDefault());
        AddColumn(new ThroughputColumn(), new SpeedUpColumn());
    }

    static double? MeanSeconds(Summary summary, BenchmarkCase benchmark) =>
        summary[benchmark]?.ResultStatistics?.Mean / 1e9;

    static int Bytes(BenchmarkCase benchmark) => (int)benchmark.Parameters["Bytes"]!;

    sealed class ThroughputColumn : Column
    {
        public ThroughputColumn() : base("MB/s", "Megabytes (10^6 bytes) deciphered per second") { }

        public override string GetValue(Summary summary, BenchmarkCase benchmark) =>
            MeanSeconds(summary, benchmark) is { } seconds ? (Bytes(benchmark) / 1e6 / seconds).ToString("F1", CultureInfo.InvariantCulture) : "NA";
    }

    sealed class SpeedUpColumn : Column
    {
        public SpeedUpColumn() : base("Speed-up", "Throughput over BouncyCastle's at the same size in the same job") { }

        public override string GetValue(Summary summary, BenchmarkCase benchmark)
        {
            // Within one job: a run of several jobs compares each with its own.
            var baseline = summary.BenchmarksCases.FirstOrDefault(c =>
                c.Descriptor.WorkloadMethod.Name == BaselineName && Bytes(c) == Bytes(benchmark) && c.Job.DisplayInfo == benchmark.Job.DisplayInfo);
            return baseline is not null && MeanSeconds(summary, baseline) is { } slow && MeanSeconds(summary, benchmark) is { } fast
                ? $"{slow / fast:F1}x"
                : "NA";
        }
    }

    abstract class Column(string name, string legend) : IColumn
    {
        public string Id => GetType().Name;
        public string ColumnName => name;
        public string Legend => legend;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public abstract string GetValue(Summary summary, BenchmarkCase benchmark);
        public string GetValue(Summary summary, BenchmarkCase benchmark, SummaryStyle style) => GetValue(summary, benchmark);
    }
}
