/*
 * Builds asset bundles from the sample content, or from small manifests written to a temporary
 * folder, and opens the results in memory to compare what went in with what comes out. The path is
 * the same in most tests: BundleBuilder.Build reads bundles.json and its sources, Open decrypts
 * one built bundle, and the assets are loaded by name. Other tests write the built bundles to
 * disk, compare the tool's column list with the asset type, or feed in broken manifests. The
 * bundle types have to be registered before a bundle is opened, which the constructor does for
 * each test.
 */
using PuzzleBattle.ContentTool;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.ContentTool.Tests;

public sealed class BundleBuilderTests : IDisposable
{
    private readonly TempFolder _folder = new("pb-bundle-src-");

    // The game registers the types its bundles name before it opens one; so do these tests.
    public BundleBuilderTests() => GameBundleTypes.Register();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The built bytes are encrypted, so they are decrypted before loading. The null-forgiving mark
    /// means a bundle that cannot be loaded shows up as a null reference in the calling test.
    /// </summary>
    private static AssetBundle Open(BuiltBundle built) => AssetBundle.LoadFromMemory(AssetAesCryptography.Decrypt(built.Bytes))!;

    [Fact]
    public void TheSampleContentBuildsEveryBundleTheGameAsksFor()
    {
        var bundles = BundleBuilder.Build(ContentFolders.Bundles);

        // A key is the asset path, a slash, the name and ".dat", without the version. The tests
        // below pick their bundles by it.
        var keys = bundles.Select(b => b.Key).ToList();
        Assert.Contains("Text/Data.dat", keys);
        Assert.Contains("Audio/Voice.dat", keys);
        Assert.Contains("Sprites/City/Building.dat", keys);
        // The count is tied to the sample content: adding or removing a unit bundle there means
        // changing this number too.
        Assert.Equal(19, keys.Count(k => k.StartsWith("Unit/", StringComparison.Ordinal)));
        // The hash is taken over the encrypted bytes, the ones that are written out, not over the
        // decrypted content.
        Assert.All(bundles, b => Assert.Equal(FileUtility.GetHashMD5(b.Bytes), b.Hash));
        Assert.Matches("^[0-9a-f]{32}$", bundles[0].Hash);

        var text = Open(bundles.Single(b => b.Key == "Text/Data.dat"));
        // Both sides are sorted, so the order of the tables is free, but a missing or an extra
        // table fails.
        Assert.Equal(TextMasterDataManager.TableNames.Order(), text.GetAllAssetNames().Order());
        var unit = Open(bundles.Single(b => b.Key == "Unit/10000010.dat"));
        Assert.Equal(512f, unit.LoadAsset<Sprite>("icon512_10000010")!.Width);
        Assert.Equal(0.6f, Open(bundles.Single(b => b.Key == "Audio/Voice.dat")).LoadAsset<AudioClip>("voice_007")!.Length, 0.001f);

        // Rebuilding gives the same bytes, so unchanged content keeps its hash.
        Assert.Equal(bundles.Select(b => b.Hash), BundleBuilder.Build(ContentFolders.Bundles).Select(b => b.Hash));
    }

    [Fact]
    public void EveryTextTableSpeaksJapaneseAndEnglishAndEveryChainVoiceExists()
    {
        var bundles = BundleBuilder.Build(ContentFolders.Bundles);
        var text = Open(bundles.Single(b => b.Key == TextMasterDataManager.AssetBundleName));
        foreach (var name in TextMasterDataManager.TableNames)
        {
            var table = text.LoadAsset<MasterTextData>(name)!;
            Assert.NotEmpty(table.id);
            // ElementAtOrDefault turns a column shorter than the id list into null entries, so a
            // gap fails with the table's name and row id instead of an index error.
            Assert.All(new[] { table.Japanese, table.English }, column =>
                Assert.All(Enumerable.Range(0, table.id.Length), i => Assert.False(string.IsNullOrEmpty(column.ElementAtOrDefault(i)), $"{name} #{table.id[i]}")));
        }

        // The board's chain voices: chain 10 to 250 in steps of ten.
        var voices = Open(bundles.Single(b => b.Key == VoiceController.AssetBundleName)).GetAllAssetNames();
        // The counter c is the chain divided by ten and the voice number is c + 16: chain 10 asks
        // for voice_017 and chain 250, where c is 25, for voice_041.
        var chains = Enumerable.Range(1, 25).Select(c => string.Format(System.Globalization.CultureInfo.InvariantCulture, "voice_{0:000}", c + 16));
        Assert.All(chains, name => Assert.Contains(name, voices));
    }

    [Fact]
    public void TheCheckListAndHostLayoutNameEveryBundle()
    {
        var bundles = BundleBuilder.Build(ContentFolders.Bundles);
        var output = _folder.File("out");
        BundleBuilder.Write(bundles, output);

        var list = JsonRecord.Read<APICheckJsonDownloadData.ResponseData>(File.ReadAllText(Path.Combine(output, "CheckData.json")))!.list;
        // The list is compared in order, so entry i of CheckData.json has to describe bundle i of
        // the build.
        Assert.Equal(bundles.Select(b => (b.Hash, b.Name, b.Version, b.AssetPath)), list.Select(e => (e.hash, e.name, e.version, e.asset_path)));
        // The index relies on the sample manifest: its second bundle has to be Audio/Voice at
        // version 1. Reordering the manifest or raising that version breaks this line, not the
        // writer.
        Assert.Equal(bundles[1].Bytes, File.ReadAllBytes(Path.Combine(output, "ver_1", "Audio", "Voice.dat")));
    }

    /// <summary>
    /// Reflection gathers the public string array fields of the text asset, which leaves out the
    /// numeric id column. The comparison is ordered, so a language added to the asset has to be
    /// added to the tool's list at the same position.
    /// </summary>
    [Fact]
    public void TheToolKnowsEveryLanguageColumnOfTheTextAsset() =>
        Assert.Equal(
            typeof(MasterTextData).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(f => f.FieldType == typeof(string[]))
                .Select(f => f.Name),
            BundleBuilder.TextTableColumns);

    [Fact]
    public void TextTablesBecomeColumnsAndDataAndTemplatesTravel()
    {
        // The second row has no English and neither row has French, which sets up the two kinds of
        // gap checked below.
        File.WriteAllText(_folder.File("t.json"), """[{"id":5,"Japanese":"五","English":"five"},{"id":6,"Japanese":"六"}]""");
        File.WriteAllText(_folder.File("tpl.json"), """{"name":"Panel","components":[{"type":"Image","fields":{"Sprite":"pic"}}]}""");
        File.WriteAllText(_folder.File("bundles.json"), """
            [{"asset_path":"Misc","name":"All","version":3,"assets":[
              {"kind":"text_table","name":"tbl","source":"t.json"},
              {"kind":"sprite","name":"pic","size":[8,4],"color":"#FF0000"},
              {"kind":"sprite","name":"anim","size":[4,4],"frames":3},
              {"kind":"sprite","name":"pose","size":[8,4],"cuts":[{"name":"pose_low","pivot":[0.5,0.25]}]},
              {"kind":"template","name":"Panel","source":"tpl.json"}]}]
            """);

        var built = Assert.Single(BundleBuilder.Build(_folder.Path));
        // Only the host path carries the version: version 3 puts the folder ver_3 in front of the
        // key.
        Assert.Equal(("Misc/All.dat", "ver_3/Misc/All.dat"), (built.Key, built.HostPath));
        var bundle = Open(built);
        var table = bundle.LoadAsset<MasterTextData>("tbl")!;
        Assert.Equal([5, 6], table.id);
        Assert.Equal(["五", "六"], table.Japanese);
        // A language that some row uses gets one entry per id, with an empty string for the gap,
        // so indexes stay aligned with the ids. A language no row uses, as French here, stays an
        // empty array.
        Assert.Equal(["five", ""], table.English);
        Assert.Empty(table.French);
        // Pixels take four bytes each and the sprite is 8 wide, so index 36 is the first byte of
        // pixel 9, the second pixel of the second row. It holds the FF of the colour #FF0000.
        Assert.Equal((byte)255, bundle.LoadAsset<Sprite>("pic")!.Texture!.Pixels![4 * 9]);
        // A sprite with three frames becomes three sub-sprites numbered from 0, and none of them
        // carries the bare name.
        Assert.Equal(["anim_0", "anim_1", "anim_2"], bundle.LoadAssetWithSubAssets<Sprite>("anim").Select(s => s.Name));
        Assert.Equal("Panel", bundle.LoadAsset<Template>("Panel")!.Name);
        var poses = bundle.LoadAssetWithSubAssets<Sprite>("pose");
        // The uncut sprite comes first and its cuts follow. They share one texture object, so a
        // cut adds a pivot and a name but no second copy of the pixels.
        Assert.Equal(["pose", "pose_low"], poses.Select(s => s.Name));
        Assert.Same(poses[0].Texture, poses[1].Texture);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.25f), poses[1].Pivot);
    }

    /// <summary>
    /// Each manifest breaks one rule, and the expected text is a fragment of the message, so
    /// rewording an error in the builder can fail a case. The "needs a type" case names a t.json
    /// that is never written here, so the missing type has to be reported ahead of the missing
    /// file. In the last case the pivot's x of 2 is what gets refused.
    /// </summary>
    [Theory]
    [InlineData("""[{"asset_path":"../up","name":"x","assets":[]}]""", "not a plain relative")]
    [InlineData("""[{"asset_path":"A","name":"b/c","assets":[]}]""", "not a plain relative")]
    [InlineData("""[{"asset_path":"A","name":"x","assets":[]},{"asset_path":"A","name":"x","assets":[]}]""", "listed twice")]
    [InlineData("""[{"asset_path":"A","name":"x","assets":[{"kind":"code","name":"y"}]}]""", "unknown asset kind")]
    [InlineData("""[{"asset_path":"A","name":"x","assets":[{"kind":"text","name":"y","source":"../../etc/passwd"}]}]""", "Refused the path")]
    [InlineData("""[{"asset_path":"A","name":"x","assets":[{"kind":"sprite","name":"y"}]}]""", "needs a size")]
    [InlineData("""[{"asset_path":"A","name":"x","assets":[{"kind":"data","name":"y","source":"t.json"}]}]""", "needs a type")]
    [InlineData("""[{"asset_path":"A","name":"x","colour":"red","assets":[]}]""", "colour")]
    [InlineData("""[{"asset_path":"A","name":"x","assets":[{"kind":"sprite","name":"y","size":[2,2],"cuts":[{"name":"z","pivot":[2,0]}]}]}]""", "needs a pivot")]
    public void BrokenSourcesFailWithTheirReason(string manifest, string reason)
    {
        File.WriteAllText(_folder.File("bundles.json"), manifest);

        var error = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(_folder.Path));
        Assert.Contains(reason, error.Message);
    }
}
