using System.Numerics;
using BenchmarkDotNet.Attributes;
using PuzzleBattle.Engine.Bundles;

namespace PuzzleBattle.Engine.Bench;

/// <summary>Opening a unit-sized bundle (three pictures up to 512 × 512) from its bytes, and one lookup.</summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private byte[] _bytes = [];
    private AssetBundle _open = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A loaded bundle is listed by its host's slot; the benchmark's flow holds it, as a test's does.
        Host.StartAfresh();
        var writer = new AssetBundleWriter();
        foreach (var (name, side) in new[] { ("battle", 256), ("icon128", 128), ("icon512", 512) })
        {
            var texture = new Texture(side, side, new byte[side * side * 4], name);
            writer.AddTexture(texture).AddSprite(name + "_s", name, 0, 0, side, side, new Vector2(side / 2f, side / 2f));
        }

        _bytes = writer.ToBytes();
        _open = AssetBundle.LoadFromMemory(_bytes)!;
    }

    [Benchmark]
    public int Open()
    {
        AssetBundle.TryOpen(_bytes, out var bundle, out _);
        var count = bundle!.GetAllAssetNames().Length;
        bundle.Unload(false);
        return count;
    }

    [Benchmark]
    public Sprite? Lookup() => _open.LoadAsset<Sprite>("icon512_s");
}
