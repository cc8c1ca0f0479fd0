using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;

namespace PuzzleBattle.Server.Tests;

public sealed class FrameworkContentTests : IDisposable
{
    private readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    // Mended: a build made under another asset cipher was shared, so pictures read back as noise.
    [Fact]
    public void EachAssetCipherGetsItsOwnBuildOfTheEncipheredPictures()
    {
        using (CipherSettings.Use(TestCipherKeys.Settings))
        {
            new FrameworkContent().Warm();
        }

        var card = new FrameworkContent().Build.Bundles.Single(b => b.Name == "example/prefabs/card_001");

        var face = AssetBundle.LoadFromMemory(card.Bytes)!.LoadAsset<TextAsset>("card_001_face")!;
        Assert.True(PuzzleBattle.Engine.Imaging.ImageDecoder.IsPng(AssetAesCryptography.Decrypt(face.Bytes)));
    }
}
